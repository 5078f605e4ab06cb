namespace Carena.Game;

/// <summary>Why a record cannot be played.</summary>
public enum RecordFault
{
    /// <summary>The bytes are not a whole record (damaged, cut short).</summary>
    Damaged,

    /// <summary>A format version this build does not read.</summary>
    OtherFormat,

    /// <summary>A record of another build or other content.</summary>
    OtherBuild,

    /// <summary>Beyond the sizes a verifier reads.</summary>
    TooLarge,

    /// <summary>Longer than a verifier plays, or far longer than its claim.</summary>
    TooLong,
}

/// <summary>A record refused before it is played.</summary>
public sealed class RecordException(RecordFault fault, string message) : Exception(message)
{
    /// <summary>Why it was refused.</summary>
    public RecordFault Fault { get; } = fault;
}
