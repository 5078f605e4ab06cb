using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Carena.Engine.Services;

namespace Carena.Desktop;

/// <summary>
/// What the program leaves behind when it stops on an error it did not expect: a text file in the data folder with
/// the version, the system, the error and the log's last lines, read by no one but the player (nothing is sent
/// anywhere). The next start says where it is.
/// </summary>
/// <remarks>
/// The report holds no secret: the stored settings' tokens, passwords and keys are looked up (also inside the JSON
/// texts the kit stores as values) and every copy of them in the error or the log is replaced by "[hidden]".
/// </remarks>
public static class CrashReport
{
    /// <summary>The exit code of a run that stopped on an unexpected error.</summary>
    public const int ExitCode = 70;

    /// <summary>With "1", the program stops on an error of its own once its data folder is locked: a way to try
    /// the crash report (and to test it).</summary>
    public const string TestVariable = "CARENA_TEST_CRASH";

    /// <summary>The file in the data folder naming the report the next start has to mention.</summary>
    public const string PendingFileName = "crash.pending";

    private const int LogLines = 40;
    private const string Hidden = "[hidden]";
    private static readonly string[] SecretNames = ["token", "password", "secret", "apikey", "api_key", "privatekey", "mail"];

    /// <summary>Writes the report of an error into the data folder; returns its path, or null when the folder
    /// cannot take it (the error is then only printed).</summary>
    public static string? Write(string dataDir, Exception error, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(error);
        try
        {
            var secrets = SecretsIn(ReadOrEmpty(Path.Combine(dataDir, FileStoredSettings.DefaultFileName)));
            var logTail = LastLines(Path.Combine(dataDir, FileLogSink.DefaultFileName), LogLines);
            string text = Compose(error, now, logTail, secrets);
            string name = "crash-" + now.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt";
            string path = Path.Combine(dataDir, name);
            WritePrivate(path, text);
            WritePrivate(Path.Combine(dataDir, PendingFileName), name);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The report of the last crash not mentioned yet, once: the pending mark is removed.</summary>
    public static string? TakePending(string dataDir)
    {
        string mark = Path.Combine(dataDir, PendingFileName);
        try
        {
            if (!File.Exists(mark))
                return null;
            string name = File.ReadAllText(mark).Trim();
            File.Delete(mark);
            // Only a plain file name of our own making leads anywhere.
            if (name != Path.GetFileName(name) || !name.StartsWith("crash-", StringComparison.Ordinal))
                return null;
            string path = Path.Combine(dataDir, name);
            return File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Stops the program with an error of its own when <see cref="TestVariable"/> asks for it.</summary>
    public static void ThrowWhenAsked(Func<string, string?> getEnvironment)
    {
        if (getEnvironment(TestVariable) == "1")
            throw new InvalidOperationException($"A crash asked for with {TestVariable}=1.");
    }

    /// <summary>The program's version (the one the menu and --version show).</summary>
    public static string Version => Launcher.ProgramVersion;

    internal static string Compose(Exception error, DateTimeOffset now, IReadOnlyList<string> logTail,
        IReadOnlyCollection<string> secrets)
    {
        var text = new StringBuilder();
        text.AppendLine("Carena stopped on an error it did not expect.");
        text.AppendLine("This report stays on this computer; nothing was sent anywhere.");
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"When:    {now.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC");
        text.AppendLine(CultureInfo.InvariantCulture, $"Version: {Version}");
        text.AppendLine(CultureInfo.InvariantCulture, $"System:  {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        text.AppendLine(CultureInfo.InvariantCulture, $"Runtime: {RuntimeInformation.FrameworkDescription}");
        text.AppendLine();
        text.AppendLine("The error:");
        text.AppendLine(error.ToString());
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"The log's last {logTail.Count} lines:");
        foreach (string line in logTail)
            text.AppendLine(line);
        return Redact(text.ToString(), secrets);
    }

    internal static string Redact(string text, IReadOnlyCollection<string> secrets)
    {
        // The longest first, so a secret inside another is not left half shown.
        foreach (string secret in secrets.OrderByDescending(s => s.Length))
            text = text.Replace(secret, Hidden, StringComparison.Ordinal);
        return text;
    }

    /// <summary>The values of the stored settings that must not leave them: every string under a name that says
    /// token, password, secret, an API or private key or mail, at any depth, JSON texts stored as string values included.</summary>
    internal static HashSet<string> SecretsIn(string settingsJson)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        if (settingsJson.Length > 0)
            Collect(settingsJson, secretName: false, found, depth: 0);
        return found;
    }

    private static void Collect(string json, bool secretName, HashSet<string> found, int depth)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException)
        {
            return;
        }
        using (document)
            Visit(document.RootElement, secretName, found, depth);
    }

    private static void Visit(JsonElement element, bool secretName, HashSet<string> found, int depth)
    {
        if (depth > 32)
            return;
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                // A stored setting is {"key": name, "value": ...}: its name says whether the value is secret.
                bool namedSecret = element.TryGetProperty("key", out var key) && key.ValueKind == JsonValueKind.String
                    && IsSecretName(key.GetString() ?? "");
                foreach (var property in element.EnumerateObject())
                {
                    bool secret = secretName || IsSecretName(property.Name) || (namedSecret && property.Name == "value");
                    Visit(property.Value, secret, found, depth + 1);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    Visit(item, secretName, found, depth + 1);
                break;
            case JsonValueKind.String:
                string value = element.GetString() ?? "";
                string trimmed = value.TrimStart();
                if (trimmed.StartsWith('{') || trimmed.StartsWith('['))
                    Collect(value, secretName, found, depth + 1);
                else if (secretName && value.Length >= 6)
                    found.Add(value);
                break;
        }
    }

    private static bool IsSecretName(string name)
    {
        foreach (string s in SecretNames)
            if (name.Contains(s, StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    private static string ReadOrEmpty(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static List<string> LastLines(string path, int count)
    {
        var lines = new Queue<string>(count);
        try
        {
            if (!File.Exists(path))
                return [];
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line)
            {
                if (lines.Count == count)
                    lines.Dequeue();
                lines.Enqueue(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The report goes without the log.
        }
        return [.. lines];
    }

    private static void WritePrivate(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream, new UTF8Encoding(false));
        writer.Write(text);
    }
}
