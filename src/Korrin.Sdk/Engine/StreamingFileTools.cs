using System.Collections;
using System.Text;
using Carena.Engine.Scene;
using Korrin.Promises;
using Korrin.Tools.NET;

namespace Korrin.Tools.Engine;

/// <summary>Reads the files shipped in the application's streaming-assets folder (the kit's <see cref="KorrinOptions.StreamingAssets"/>).</summary>
/// <remarks>
/// A path names a file inside that folder and nothing else: a path that is absolute, holds a ".." segment or an
/// address, or passes through a link whose target lies outside the folder is refused like a missing file, before
/// anything is read. A folder given as an address ("://") is read by an HTTP request, as on a phone.
/// </remarks>
public static class StreamingFileTools
{
    /// <summary>The message of every failed read, whatever the file.</summary>
    public const string NotFoundMessage = "Cannot find Translation.json in StreamingAssets folder.";

    private static KorrinKit Kit => KorrinKit.Of(World.Current, nameof(StreamingFileTools));

    /// <summary>The streaming-assets folder of the current world's kit.</summary>
    public static string streamingAssetsPath => Kit.Options.StreamingAssets;

    /// <summary>The text of a file of the streaming-assets folder, read by a routine on the main-thread executor.</summary>
    /// <remarks>Rejects with a <see cref="StreamingAssetException"/> (message <see cref="NotFoundMessage"/>) when the file
    /// is missing, outside the folder, larger than the kit's answer limit, or cannot be read.</remarks>
    public static IPromise<string> GetStreamingAssetFile(string pathInStreamingAsset)
    {
        var kit = Kit;
        var promise = new Promise<string>();
        MainThreadExecutor.executeCoroutine(Read(kit, pathInStreamingAsset, promise));
        return promise;
    }

    /// <summary>The full path of a file inside a folder, with every link on the way followed; null when the path leads out.</summary>
    /// <param name="folder">The folder the file must stay in.</param>
    /// <param name="path">The file's path relative to the folder ("/" or "\" between names).</param>
    /// <param name="reason">Why the path was refused, or null.</param>
    public static string? ResolveInside(string folder, string? path, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!IsPlainRelative(path, out reason))
            return null;
        string root = Path.GetFullPath(folder);
        string realRoot = FinalTarget(root) ?? root;
        string current = realRoot;
        foreach (string segment in path!.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (segment == ".")
                continue;
            string next = Path.Combine(current, segment);
            var info = new FileInfo(next);
            if (info.LinkTarget is not null)
            {
                string? target = FinalTarget(next);
                if (target is null)
                {
                    reason = $"'{path}' passes through a link that leads nowhere";
                    return null;
                }
                if (!IsUnder(realRoot, target))
                {
                    reason = $"'{path}' passes through a link that leads out of the folder";
                    return null;
                }
                next = target;
            }
            current = next;
        }
        if (!IsUnder(realRoot, current))
        {
            reason = $"'{path}' leads out of the folder";
            return null;
        }
        return current;
    }

    // A relative path of names: not empty, not rooted, no drive, no "..", no address, no NUL.
    private static bool IsPlainRelative(string? path, out string? reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(path))
            reason = "no file name was given";
        else if (path.Contains('\0'))
            reason = "the file name holds a NUL character";
        else if (path.Contains("://", StringComparison.Ordinal))
            reason = $"'{path}' is an address, not a file of the folder";
        else if (Path.IsPathRooted(path) || path[0] is '/' or '\\' || (path.Length >= 2 && path[1] == ':'))
            reason = $"'{path}' is an absolute path";
        else if (path.Replace('\\', '/').Split('/').Contains(".."))
            reason = $"'{path}' climbs out of the folder";
        return reason is null;
    }

    private static string? FinalTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is null)
                return path;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName is { } t ? Path.GetFullPath(t) : null;
        }
        catch (IOException)
        {
            // A link loop, or one that cannot be read.
            return null;
        }
    }

    private static bool IsUnder(string root, string path)
    {
        string r = Path.TrimEndingDirectorySeparator(root);
        string p = Path.GetFullPath(path);
        return p.Length > r.Length && p.StartsWith(r, StringComparison.Ordinal) && p[r.Length] == Path.DirectorySeparatorChar;
    }

    private static IEnumerator Read(KorrinKit kit, string path, Promise<string> promise)
    {
        string folder = kit.Options.StreamingAssets;
        if (!folder.Contains("://", StringComparison.Ordinal))
        {
            ReadFile(kit, folder, path, promise);
            yield break;
        }
        var fetch = ReadFromPackage(kit, folder, path, promise);
        while (fetch.MoveNext())
            yield return fetch.Current;
    }

    private static void ReadFile(KorrinKit kit, string folder, string path, Promise<string> promise)
    {
        string? full = ResolveInside(folder, path, out string? reason);
        if (full is null)
        {
            promise.TryReject(new StreamingAssetException(reason ?? $"'{path}' is not a file of the folder"));
            return;
        }
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists)
            {
                promise.TryReject(new StreamingAssetException($"there is no file {full}"));
                return;
            }
            long max = kit.Options.MaxAnswerBytes;
            if (info.Length > max)
            {
                promise.TryReject(new StreamingAssetException($"{full} is larger than {max} bytes"));
                return;
            }
            promise.TryResolve(File.ReadAllText(full, Encoding.UTF8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            promise.TryReject(new StreamingAssetException($"{full} cannot be read: {e.Message}", e));
        }
    }

    // The folder sits inside the application package: the file is fetched by its address.
    private static IEnumerator ReadFromPackage(KorrinKit kit, string folder, string path, Promise<string> promise)
    {
        if (!IsPlainRelative(path, out string? reason))
        {
            promise.TryReject(new StreamingAssetException(reason!));
            yield break;
        }
        string address = folder.TrimEnd('/') + "/" + string.Join('/',
            path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.EscapeDataString));
        var transfer = new HttpTransfer();
        try
        {
            _ = transfer.RunAsync(kit.Client, new HttpRequestMessage(HttpMethod.Get, address), kit.Options.MaxAnswerBytes);
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            transfer.Finish(null, e);
        }
        while (!transfer.Done)
            yield return null;
        if (transfer.Error is not null || transfer.Body is null)
        {
            promise.TryReject(new StreamingAssetException(
                $"{address} could not be fetched: {transfer.Error?.Message ?? "no answer"}", transfer.Error));
            yield break;
        }
        promise.TryResolve(Encoding.UTF8.GetString(transfer.Body));
    }
}
