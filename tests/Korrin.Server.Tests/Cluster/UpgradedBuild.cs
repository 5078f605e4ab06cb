namespace Korrin.Server.Tests.Cluster;

/// <summary>
/// The next version of the server as an upgrade brings it: a copy of the server's sources whose schema gains one
/// migration that only adds (a NULL-able column), built into a folder of its own.
/// </summary>
internal static class UpgradedBuild
{
    public const string AddedColumn = "upgrade_note";

    /// <summary>Builds the copy under <paramref name="folder"/> and returns its program.</summary>
    public static async Task<string> BuildAsync(string folder)
    {
        string root = DashboardTests.RepoRoot();
        foreach (string file in new[] { "Directory.Build.props", "Directory.Packages.props", "BannedSymbols.txt", ".editorconfig" })
        {
            if (File.Exists(Path.Combine(root, file)))
            {
                File.Copy(Path.Combine(root, file), Path.Combine(folder, file));
            }
        }
        // All sources and content (a few MB), so whatever the server's project references is there.
        foreach (string project in new[] { "src", "content" })
        {
            Copy(Path.Combine(root, project), Path.Combine(folder, project));
        }
        string schema = Path.Combine(folder, "src", "Korrin.Server", "Storage", "SqlDatabase.Schema.cs");
        string text = await File.ReadAllTextAsync(schema);
        // The migrations list ends just before the store's own rank-count statements.
        int next = text.IndexOf("protected virtual string[] RankCountMigration", StringComparison.Ordinal);
        int end = next < 0 ? -1 : text.LastIndexOf("    ];", next, StringComparison.Ordinal);
        if (end < 0)
        {
            throw new InvalidOperationException("The end of the migrations list was not found in " + schema);
        }
        text = text[..end] + $"        [\"ALTER TABLE scores ADD COLUMN {AddedColumn} TEXT NULL\"],\n" + text[end..];
        await File.WriteAllTextAsync(schema, text);
        string output = Path.Combine(folder, "out");
        // No build server or compiler server is left running after the test.
        await ClusterTools.RunAsync("dotnet", "build", Path.Combine(folder, "src", "Korrin.Server"), "-c", "Release",
            "-m:3", "-nodeReuse:false", "-p:UseSharedCompilation=false", "--nologo", "-v:q", "-o", output);
        return Path.Combine(output, "Korrin.Server.dll");
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (string dir in Directory.EnumerateDirectories(from))
        {
            string name = Path.GetFileName(dir);
            if (name is not ("bin" or "obj"))
            {
                Copy(dir, Path.Combine(to, name));
            }
        }
    }
}
