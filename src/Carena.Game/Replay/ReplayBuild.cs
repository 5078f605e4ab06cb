using System.Security.Cryptography;
using System.Text;
using Carena.Engine.Scene;
using Korrin;

namespace Carena.Game;

/// <summary>What a record is bound to: the build that played it and the content it read.</summary>
public static class ReplayBuild
{
    private static readonly Lazy<string> BuildIdValue = new(ComputeId);

    /// <summary>This build's identity: a hash of the compiled engine, kit and game (the same compiled code gives the
    /// same id, in the framework-dependent and the published build alike).</summary>
    public static string Id => BuildIdValue.Value;

    /// <summary>A hash of every file of a content folder, by relative path and bytes (a verifier keeps it: it reads the folder).</summary>
    public static string ContentHash(string contentFolder)
    {
        ArgumentNullException.ThrowIfNull(contentFolder);
        string folder = Path.GetFullPath(contentFolder);
        {
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            if (Directory.Exists(folder))
            {
                var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
                    .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
                    .Order(StringComparer.Ordinal);
                foreach (string rel in files)
                {
                    sha.AppendData(Encoding.UTF8.GetBytes(rel + "\n"));
                    sha.AppendData(File.ReadAllBytes(Path.Combine(folder, rel)));
                }
            }
            return Convert.ToHexStringLower(sha.GetHashAndReset())[..32];
        }
    }

    private static string ComputeId()
    {
        var sb = new StringBuilder();
        foreach (var t in new[] { typeof(World), typeof(KorrinKit), typeof(GameManager) })
            sb.Append(t.Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(sb.ToString())))[..24];
    }
}
