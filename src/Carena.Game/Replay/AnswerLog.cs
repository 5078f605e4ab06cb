using Carena.Engine.Scene;
using Korrin.Tools.NET;

namespace Carena.Game;

/// <summary>One answer a world's POST got: the frame it settled in, and the answer's JSON text or the error.</summary>
public sealed record JournalAnswer(int Post, long Frame, string? Answer, string? Error, int StatusCode);

/// <summary>The answers from outside a journaled world: noted as they settle, or given back in the same frames in a replay.</summary>
/// <remarks>Every answer that can change a rule (the remote settings, the A/B group, the saves, the bots' names, the
/// boards) reaches the world as the answer of a POST, so the world's POSTs are the whole of it.</remarks>
public sealed class AnswerLog : IAnswerJournal
{
    /// <summary>Most characters of one answer kept (a larger one is kept as a failure).</summary>
    public const int MaxAnswerChars = 1 << 20;

    private readonly World _world;
    private readonly List<JournalAnswer> _answers;
    private readonly Dictionary<int, JournalAnswer>? _byPost;
    private int _next;

    private AnswerLog(World world, bool replays, List<JournalAnswer> answers)
    {
        _world = world;
        Replays = replays;
        _answers = answers;
        if (replays)
        {
            _byPost = [];
            foreach (var a in answers)
                _byPost.TryAdd(a.Post, a);
        }
    }

    /// <summary>A log that notes a world's answers.</summary>
    public static AnswerLog Recording(World world) => new(world, false, []);

    /// <summary>A log that gives back recorded answers.</summary>
    public static AnswerLog Replaying(World world, IReadOnlyList<JournalAnswer> answers) => new(world, true, [.. answers]);

    /// <inheritdoc/>
    public bool Replays { get; }

    /// <summary>The answers noted so far, in the order they settled.</summary>
    public IReadOnlyList<JournalAnswer> Answers => _answers;

    /// <inheritdoc/>
    public int NextPost() => _next++;

    /// <inheritdoc/>
    public void Settled(int post, string? answer, string? error, int statusCode)
    {
        if (Replays)
            return;
        if (answer is { Length: > MaxAnswerChars })
            (answer, error) = (null, "The answer was too large to keep.");
        _answers.Add(new JournalAnswer(post, _world.Time.FrameCount, answer, answer is null ? error ?? "" : null, statusCode));
    }

    /// <inheritdoc/>
    public bool TryAnswer(int post, out string? answer, out string? error, out int statusCode)
    {
        answer = error = null;
        statusCode = 0;
        if (_byPost is null || !_byPost.TryGetValue(post, out var a) || a.Frame > _world.Time.FrameCount)
            return false;
        (answer, error, statusCode) = (a.Answer, a.Error, a.StatusCode);
        return true;
    }
}
