namespace Korrin.Tools.Engine;

/// <summary>A file of the streaming-assets folder that cannot be read: missing, outside the folder, or a failed read.</summary>
/// <remarks>
/// Its message is always <see cref="StreamingFileTools.NotFoundMessage"/>, whatever file was asked for, as callers
/// expect; <see cref="Reason"/> says what actually went wrong, for the log.
/// </remarks>
public sealed class StreamingAssetException : IOException
{
    /// <summary>Creates the error with what went wrong.</summary>
    public StreamingAssetException(string reason, Exception? inner = null)
        : base(StreamingFileTools.NotFoundMessage, inner)
    {
        Reason = reason;
    }

    /// <summary>What went wrong, in words ("'../x.json' climbs out of the folder").</summary>
    public string Reason { get; }
}
