/*
 * The release packages are checked in the folder that CARENA_TEST_RELEASE names. The .deb is
 * installed on the machine itself, its program is compared with the development build and run in a
 * window, and the package is removed again. The tarball's program and the development build replay
 * each other's records, and the archives are checked for contents, modes and digests. Reports and
 * verdicts are compared as JSON text, once WithoutTimes or Replayed has taken out the values that
 * depend on elapsed time. ReleaseFactAttribute decides whether these tests run or are skipped.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using StbImageSharp;

namespace Carena.Desktop.Tests;

/// <summary>
/// The player's downloads that scripts/release.sh built (.ci/run builds them and names the folder in
/// CARENA_TEST_RELEASE): the .deb installed with apt and run as a player runs it, the other archives read.
/// </summary>
[Collection(WindowProgram.Collection)]
public sealed class ReleasePackageTests
{
    /// <summary>
    /// Throwing here turns a missing variable into a failure that says what to build, rather than
    /// an error about a null path.
    /// </summary>
    private static string Folder => Environment.GetEnvironmentVariable(ReleaseFactAttribute.Variable)
        ?? throw new InvalidOperationException(
            $"{ReleaseFactAttribute.Variable} is not set: build the packages with scripts/release.sh and name their folder.");

    [ReleaseFact]
    public void The_deb_installs_plays_as_the_development_build_and_leaves_only_the_player_data_behind()
    {
        // Assert.Single fails on two matches as well as on none, so an older package lying in the
        // folder is not picked by chance.
        string deb = Assert.Single(Directory.GetFiles(Folder, "carena_*_amd64.deb"));
        // Done before the installation, so that a package with wrong owners or modes is not put on
        // the machine.
        CheckModes(deb);
        string work = Directory.CreateTempSubdirectory("carena-deb-").FullName;
        // Keeps the package tools from stopping at a question that nobody is there to answer.
        var apt = new Dictionary<string, string> { ["DEBIAN_FRONTEND"] = "noninteractive" };
        try
        {
            // Installing changes the system and needs root rights. The path contains a slash,
            // which makes apt-get take it as a file rather than look up a package of that name.
            var (code, output) = WindowProgram.Run("apt-get", ["install", "-y", "-qq", deb], environment: apt);
            Assert.True(code == 0, output);
            // Entered only once the package is installed; its finally block removes the package
            // even when an assertion in between fails.
            try
            {
                (code, output) = WindowProgram.Run("carena", ["--version"]);
                Assert.True(code == 0, output);
                Assert.Equal("carena " + Launcher.ProgramVersion, output.Trim());

                // Seed, length and server setting are shared by both builds, so that their reports
                // can be expected to agree.
                string[] run = ["--headless", "--play", "--seconds", "60", "--seed", "5", "--server", "none"];
                (code, output) = WindowProgram.Run("carena",
                    [.. run, "--data-dir", Path.Combine(work, "installed"), "--report", Path.Combine(work, "installed.json")]);
                Assert.True(code == 0, output);
                (code, output) = WindowProgram.Run("dotnet", [WindowProgram.ProgramPath(), .. run,
                    "--data-dir", Path.Combine(work, "development"), "--report", Path.Combine(work, "development.json")]);
                Assert.True(code == 0, output);
                // The comparison is of text, so the order of the members counts as well as their
                // values.
                Assert.Equal(WithoutTimes(Path.Combine(work, "development.json")), WithoutTimes(Path.Combine(work, "installed.json")));

                string shot = Path.Combine(work, "window.png");
                (code, output) = WindowProgram.Run(WindowProgram.Xvfb(), ["-a", "-s", "-screen 0 1280x720x24", "carena",
                    "--screenshot", shot, "--at", "5", "--server", "none", "--data-dir", Path.Combine(work, "window")]);
                Assert.True(code == 0, output);
                var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
                Assert.Equal((1280, 720), (image.Width, image.Height));
                // Data holds three bytes per pixel and the count is of different byte values, not
                // of colours: a frame of one flat colour gives at most 3.
                Assert.True(image.Data.Distinct().Count() > 16, "the installed program drew a frame");
                string artifacts = Path.Combine(WindowProgram.RepoRoot(), "artifacts", "release");
                Directory.CreateDirectory(artifacts);
                // Copied out because the work folder is deleted when the test ends.
                File.Copy(shot, Path.Combine(artifacts, "installed-window.png"), overwrite: true);
            }
            finally
            {
                (code, output) = WindowProgram.Run("apt-get", ["remove", "-y", "-qq", "carena"], environment: apt);
                Assert.True(code == 0, output);
            }
            // These checks belong between the package's removal and the deletion of the work
            // folder: the first three need the package gone, the last needs the data folder still
            // there.
            Assert.False(Directory.Exists("/opt/carena"), "nothing is left under /opt/carena");
            Assert.False(File.Exists("/usr/bin/carena"));
            Assert.False(File.Exists("/usr/share/applications/carena.desktop"));
            Assert.True(File.Exists(Path.Combine(work, "installed", "carena.log")), "the player's data folder is kept");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The package's program (compiled ahead of time) and the development build (compiled as it runs) are
    /// one build: each replays the other's records to the same result, step for step.</summary>
    [ReleaseFact]
    public void The_packaged_and_the_development_build_replay_each_others_records_alike()
    {
        string tar = Assert.Single(Directory.GetFiles(Folder, "carena-*-linux-x64.tar.gz"));
        string work = Directory.CreateTempSubdirectory("carena-replay-").FullName;
        try
        {
            var (code, output) = WindowProgram.Run("tar", ["-xzf", tar, "-C", work]);
            Assert.True(code == 0, output);
            // The archive must unpack to a single carena-* folder with the program directly inside
            // it.
            string packaged = Path.Combine(Assert.Single(Directory.GetDirectories(work, "carena-*")), "carena");
            // Each build is a command in array form: element 0 is what to start and the rest are
            // its leading arguments. For the packaged program that rest is empty, so the same
            // calls below start either build.
            string[] development = ["dotnet", WindowProgram.ProgramPath()];
            string[] player = [packaged];
            string[] run = ["--headless", "--play", "--seconds", "120", "--seed", "7", "--server", "none"];
            // The name is the recorder's and also names its folders, which keeps the records of
            // the two rounds apart.
            foreach (var (recorder, verifier, name) in new[] { (player, development, "packaged"), (development, player, "development") })
            {
                string records = Path.Combine(work, name);
                (code, output) = WindowProgram.Run(recorder[0], [.. recorder[1..], .. run,
                    "--data-dir", Path.Combine(work, name + "-data"), "--record-runs", records]);
                Assert.True(code == 0, output);
                string[] files = Directory.GetFiles(records, "run-*.crun");
                // Without this, a recorder that wrote nothing would let the loop below pass
                // without checking a thing.
                Assert.NotEmpty(files);
                foreach (string file in files)
                {
                    var (verified, verdict) = WindowProgram.Run(verifier[0], [.. verifier[1..], "--verify", file]);
                    Assert.True(verified == 0, $"{name} record {Path.GetFileName(file)}: {verdict}");
                    // The build that made the record replays it too, so the two verdicts can be
                    // compared whole; a difference in steps shows even when both reach the same
                    // score.
                    var (again, other) = WindowProgram.Run(recorder[0], [.. recorder[1..], "--verify", file]);
                    Assert.True(again == 0, other);
                    Assert.Equal(Replayed(other), Replayed(verdict));
                }
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    // The verdict's line without its wall time: the claim, the replayed score, the verdict and the steps.
    private static string Replayed(string output)
    {
        // Single throws unless exactly one line starts with a brace, so other output is ignored
        // but a missing or second answer is not.
        string line = output.Split('\n').Single(l => l.TrimStart().StartsWith('{'));
        var node = JsonNode.Parse(line)!.AsObject();
        node.Remove("seconds");
        return node.ToJsonString();
    }

    [ReleaseFact]
    public void The_other_archives_hold_the_program_its_window_library_and_the_content()
    {
        string tar = Assert.Single(Directory.GetFiles(Folder, "carena-*-linux-x64.tar.gz"));
        // The verbose listing adds mode and owner to each name, which the first pattern below
        // needs.
        var (code, output) = WindowProgram.Run("tar", ["-tvzf", tar]);
        Assert.True(code == 0, output);
        // (?m) lets ^ and $ match at each line of the listing. The owner reads root/root or 0/0
        // depending on whether the archive stores names or only numbers.
        Assert.Matches(@"(?m)^-rwxr-xr-x (root/root|0/0) .* carena-[^/]+/carena$", output);
        Assert.Matches(@"(?m) carena-[^/]+/libraylib\.so$", output);
        Assert.Matches(@"(?m) carena-[^/]+/content/game/match\.json$", output);
        Assert.Matches(@"(?m) carena-[^/]+/icons/256x256/apps/carena\.png$", output);

        using (var zip = ZipFile.OpenRead(Assert.Single(Directory.GetFiles(Folder, "carena-*-win-x64.zip"))))
        {
            var names = zip.Entries.Select(e => e.FullName).ToHashSet();
            Assert.Contains("Carena/carena.exe", names);
            Assert.Contains("Carena/raylib.dll", names);
            Assert.Contains("Carena/content/game/match.json", names);
            Assert.Contains("Carena/carena.ico", names);
            NoDebugFiles(names);
        }

        using (var zip = ZipFile.OpenRead(Assert.Single(Directory.GetFiles(Folder, "carena-*-osx-arm64.zip"))))
        {
            var names = zip.Entries.Select(e => e.FullName).ToHashSet();
            Assert.Contains("Carena.app/Contents/Info.plist", names);
            Assert.Contains("Carena.app/Contents/MacOS/libraylib.dylib", names);
            Assert.Contains("Carena.app/Contents/MacOS/content/game/match.json", names);
            Assert.Contains("Carena.app/Contents/Resources/carena.icns", names);
            var program = zip.GetEntry("Carena.app/Contents/MacOS/carena")!;
            // A zip entry keeps its Unix mode in the upper 16 bits of the attributes. For a
            // regular file with mode 0755 these are 0x81ED, and masking with 0x1FF leaves the nine
            // permission bits, 0x1ED = 493, which is octal 755. The mask also drops the sign bits
            // that the shift brings in.
            Assert.Equal(Convert.ToInt32("755", 8), (program.ExternalAttributes >> 16) & 0x1FF);
            NoDebugFiles(names);
        }

        // Every package is listed with its digest.
        var sums = File.ReadAllLines(Path.Combine(Folder, "SHA256SUMS"))
            .Select(l => l.Split("  ", 2)).ToDictionary(p => p[1], p => p[0]);
        // The .deb, the tarball and the two zips make four, so a further package must raise this
        // number. A name listed twice has already failed in ToDictionary.
        Assert.Equal(4, sums.Count);
        foreach (var (name, digest) in sums)
        {
            using var file = File.OpenRead(Path.Combine(Folder, name));
            // The listed digests must be in lower case, since the strings are compared exactly.
            Assert.Equal(digest, Convert.ToHexStringLower(SHA256.HashData(file)));
        }
    }

    // A desktop program's package: everything root's, folders and programs 0755, the rest 0644.
    private static void CheckModes(string deb)
    {
        var (code, output) = WindowProgram.Run("dpkg-deb", ["-c", deb]);
        Assert.True(code == 0, output);
        string[] programs = ["./opt/carena/carena", "./usr/bin/carena"];
        // A line reads mode, owner, size, date, time, path, so the path is field 5. Empty entries
        // are dropped because the size column is padded with a varying number of spaces.
        foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string mode = f[0], owner = f[1], path = f[5];
            Assert.True(owner == "root/root", line);
            // The first character is the entry's type and is cut off before comparing: drwxr-xr-x
            // becomes rwxr-xr-x. A symbolic link, listed as rwxrwxrwx, would match neither form
            // and fail.
            string expected = mode[0] == 'd' || programs.Contains(path) ? "rwxr-xr-x" : "rw-r--r--";
            Assert.True(mode[1..] == expected, line);
        }
        Assert.Contains("./usr/share/applications/carena.desktop", output);
        Assert.Contains("./usr/share/icons/hicolor/48x48/apps/carena.png", output);
        Assert.DoesNotContain(".pdb", output);
    }

    private static void NoDebugFiles(IEnumerable<string> names) =>
        Assert.DoesNotContain(names, n => n.EndsWith(".pdb", StringComparison.Ordinal) || n.EndsWith(".xml", StringComparison.Ordinal));

    /// <summary>
    /// wallSeconds and speedup depend on the machine's pace and would differ between two equal
    /// runs. Remove does nothing when a member is absent.
    /// </summary>
    private static string WithoutTimes(string report)
    {
        var node = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        node.Remove("wallSeconds");
        node.Remove("speedup");
        return node.ToJsonString();
    }
}

/// <summary>A test of the built packages: skipped, with the reason, on a developer's machine that has not built
/// them; under CI it runs (and fails when the packages are missing).</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public const string Variable = "CARENA_TEST_RELEASE";

    public ReleaseFactAttribute()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        // A null Skip means that the test runs, so the reason is set only outside CI and only when
        // the variable is missing.
        if (!ci && Environment.GetEnvironmentVariable(Variable) is null)
            Skip = $"needs the release packages: bash scripts/release.sh, then set {Variable} to their folder (.ci/run does both)";
    }
}
