namespace Carena.Engine.Services;

/// <summary>Another program holds the user data folder.</summary>
public sealed class DataFolderInUseException(string folder, string? holder)
    : Exception($"The data folder {folder} is in use by {holder ?? "another program"}. " +
                "Close that program, or give this one another folder with --data-dir.")
{
    /// <summary>The folder held.</summary>
    public string Folder { get; } = folder;

    /// <summary>The holder's description, when it could be read.</summary>
    public string? Holder { get; } = holder;
}
