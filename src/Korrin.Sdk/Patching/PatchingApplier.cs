using System.Globalization;
using Korrin.Module.Cache;

namespace Korrin.Module.Patching;

/// <summary>Runs a game's one-time data migrations when the player updates the application.</summary>
/// <remarks>
/// A game registers, at start-up, patches keyed by the application version that introduced them. The version
/// patched for last is stored in the data cache under "PATCH_VERSION" (no expiry, kept on logout); at the first
/// start of a newer version that version is stored, then every registered patch strictly newer than the stored
/// one runs once, in ascending version order. Versions are dotted numbers compared number by number, so 1.10
/// is newer than 1.9 and 1.02 equals 1.2. The stored version is written before the first patch runs: a patch
/// that fails, or a version that cannot be read, stops the remaining patches of this start and they are not
/// retried (a failing patch never locks the game into failing at every start). Main thread only.
/// </remarks>
public static class PatchingApplier
{
    /// <summary>The data cache key of the version patches were last applied for.</summary>
    public const string KEY_VERSION = "PATCH_VERSION";

    /// <summary>Initialises the data cache, then runs the patches that are due since the stored version.</summary>
    /// <param name="patches">Patches by the version that introduced them.</param>
    /// <param name="initialVersion">The version assumed for a device that never stored one (an install that
    /// predates patching); null takes the running version, so nothing runs and nothing is stored.</param>
    /// <exception cref="FormatException">A registered or stored version is not a dotted number.</exception>
    public static void RegisterPatches(IReadOnlyDictionary<string, Action> patches, string? initialVersion)
    {
        ArgumentNullException.ThrowIfNull(patches);
        DataCache.Initialize();
        ApplyPatches(patches, initialVersion);
    }

    /// <summary>Compares two dotted versions number by number: −1, 0 or 1.</summary>
    /// <remarks>A null version is older than any other; two nulls answer −1. Missing parts make a version
    /// older (1.2 is older than 1.2.0).</remarks>
    /// <exception cref="FormatException">A part is not a decimal integer (an empty part, as in 1..2, included).</exception>
    public static int CompareVersionString(string? v1, string? v2)
    {
        if (v1 is null || v2 is null)
            return v1 is not null ? 1 : -1;
        return CompareVersionArray(v1.Split('.'), v2.Split('.'));
    }

    /// <summary>Compares two versions given as arrays of number texts: −1, 0 or 1.</summary>
    /// <exception cref="FormatException">A part is not a decimal integer.</exception>
    public static int CompareVersionArray(string[] v1Array, string[] v2Array)
    {
        ArgumentNullException.ThrowIfNull(v1Array);
        ArgumentNullException.ThrowIfNull(v2Array);
        return CompareVersionList([.. v1Array], [.. v2Array]);
    }

    /// <summary>Compares two versions given as lists of number texts: −1, 0 or 1. Empties the lists as it goes.</summary>
    /// <exception cref="FormatException">A part is not a decimal integer.</exception>
    public static int CompareVersionList(List<string> v1List, List<string> v2List)
    {
        ArgumentNullException.ThrowIfNull(v1List);
        ArgumentNullException.ThrowIfNull(v2List);
        while (v1List.Count > 0)
        {
            if (v2List.Count == 0)
                return 1;
            int a = ParsePart(v1List[0]);
            int b = ParsePart(v2List[0]);
            if (a > b)
                return 1;
            if (a < b)
                return -1;
            v1List.RemoveAt(0);
            v2List.RemoveAt(0);
        }
        return v2List.Count > 0 ? -1 : 0;
    }

    // The running application's version, as the platform reports it.
    private static string? ApplicationVersion => KorrinKit.Current.Options.Version();

    // The stored version when there is one, else the version assumed for a device that never stored one,
    // else the running version.
    private static string? GetSavedVersion(string? initialVersion)
    {
        string? saved = DataCache.GetString(KEY_VERSION, null, false);
        if (!string.IsNullOrEmpty(saved))
            return saved;
        return initialVersion ?? ApplicationVersion;
    }

    private static void ApplyPatches(IReadOnlyDictionary<string, Action> patches, string? initialVersion)
    {
        string? current = ApplicationVersion;
        string? from = GetSavedVersion(initialVersion);
        if (string.Equals(from, current, StringComparison.Ordinal))
            return;
        SaveActualVersion(current);
        foreach (string version in GetNeededversionsPatch(patches.Keys, from))
            patches[version]?.Invoke();
    }

    // The registered versions strictly newer than the one patched from, oldest first. Lazy: the sort runs
    // at the first step of the walk.
    private static IEnumerable<string> GetNeededversionsPatch(IEnumerable<string> registeredVersions, string? actualVersion)
    {
        // Each version is read once before sorting: a sort wraps its comparer's errors, and a bad version
        // should reach the caller as the format error it is.
        var versions = registeredVersions.Select(v => (Text: v, Parts: Parse(v))).ToList();
        versions.Sort((a, b) => CompareParts(a.Parts, b.Parts));
        foreach (var version in versions)
            if (CompareVersionString(version.Text, actualVersion) > 0)
                yield return version.Text;
    }

    private static int[]? Parse(string? version) => version?.Split('.').Select(ParsePart).ToArray();

    // The order of CompareVersionString on versions already read.
    private static int CompareParts(int[]? a, int[]? b)
    {
        if (a is null || b is null)
            return a is not null ? 1 : b is null ? 0 : -1;
        for (int i = 0; i < a.Length; i++)
        {
            if (i >= b.Length)
                return 1;
            if (a[i] != b[i])
                return a[i] > b[i] ? 1 : -1;
        }
        return b.Length > a.Length ? -1 : 0;
    }

    private static void SaveActualVersion(string? current) =>
        DataCache.CacheValue(current, KEY_VERSION, -1, TIME_UNIT.Milliseconds, true);

    private static int ParsePart(string part)
    {
        if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            return n;
        throw new FormatException($"'{part}' is not a version number part: versions are dotted whole numbers such as 1.2.10.");
    }
}
