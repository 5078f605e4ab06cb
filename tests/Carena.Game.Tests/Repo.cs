/*
 * Walks up from the test binaries' folder until a folder holds Carena.slnx, afresh at every read,
 * and throws when the drive's root is passed without a match.
 */
namespace Carena.Game.Tests.Frontend;

internal static class Repo
{
    /// <summary>The repository's root folder (the one holding Carena.slnx).</summary>
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Carena.slnx")))
                dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
        }
    }
}
