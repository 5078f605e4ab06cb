namespace Carena.Engine.Services;

/// <summary>Whether the stored settings reach the disk: lets the game tell the player once that progress is not being saved.</summary>
public interface IStorageStatus
{
    /// <summary>True while the last save failed (the values are kept in memory only).</summary>
    bool SaveFailing { get; }

    /// <summary>The reason of the last failed save, or null.</summary>
    string? LastSaveError { get; }

    /// <summary>The place the values are saved to (a file path), for messages.</summary>
    string Location { get; }
}
