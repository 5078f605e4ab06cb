namespace Korrin.Tools.NET;

/// <summary>A world's journal of the answers its POSTs get: each one is noted when it settles on the main thread, and
/// a replay of the world takes them from the journal, in the same frames, instead of asking a server.</summary>
/// <remarks>Installed in a world's services by whoever records or replays it; without one the kit only asks the network.</remarks>
public interface IAnswerJournal
{
    /// <summary>True when answers come from the journal: no request goes out.</summary>
    bool Replays { get; }

    /// <summary>The number of the POST being started (0, 1, 2 ... in the order the world starts them).</summary>
    int NextPost();

    /// <summary>Recording: POST <paramref name="post"/> settles now with an answer (the JSON text) or an error.</summary>
    void Settled(int post, string? answer, string? error, int statusCode);

    /// <summary>Replaying: the answer of POST <paramref name="post"/> when it is due in this frame; false while it is not
    /// due (or was never answered).</summary>
    bool TryAnswer(int post, out string? answer, out string? error, out int statusCode);
}
