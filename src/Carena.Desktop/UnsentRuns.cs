using System.Globalization;
using System.Text.Json;
using Carena.Engine.Hosting;
using Carena.Engine.Services;
using Carena.Game;
using Korrin.API;
using Korrin.Protocol;

namespace Carena.Desktop;

/// <summary>Runs played offline: their records wait in the data folder (unsent-runs/) and go to the board, as offline
/// runs, at the end of the next game with a server.</summary>
/// <remarks>They are sent from outside the world, with the account the data folder keeps: a send from inside would be
/// one of the world's own requests, which its records must replay.</remarks>
public static class UnsentRuns
{
    /// <summary>The folder of a data folder's unsent records.</summary>
    public static string FolderOf(string dataDir) => Path.Combine(dataDir, "unsent-runs");

    /// <summary>Most records kept waiting (the oldest go first).</summary>
    public const int MaxKept = 50;

    /// <summary>Keeps each record the journal makes in the data folder, to be sent once online.</summary>
    public static void KeepFrom(RunJournal journal, string dataDir, EngineLog log)
    {
        string folder = FolderOf(dataDir);
        string session = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        journal.RunRecorded += record =>
        {
            try
            {
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(Path.Combine(folder, $"{session}-run-{record.RunNumber}{RunRecord.Extension}"), record.ToBytes());
                foreach (string old in Directory.GetFiles(folder, "*" + RunRecord.Extension).Order(StringComparer.Ordinal).SkipLast(MaxKept))
                    File.Delete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Run {record.RunNumber}'s record cannot be kept for the board: {e.Message}");
            }
        };
    }

    /// <summary>Sends the waiting records with the account the store keeps; a record the server took or refused is
    /// removed, one that could not be sent waits for the next time.</summary>
    public static void SendAll(string dataDir, IStoredSettings store, Uri server, string contentFolder, EngineLog log)
    {
        string folder = FolderOf(dataDir);
        if (!Directory.Exists(folder) || AccountOf(store) is not { } account)
            return;
        SDKSettings settings;
        try
        {
            settings = SDKSettings.Read(contentFolder);
        }
        catch (SettingsException)
        {
            return;
        }
        string app = string.IsNullOrEmpty(settings.AppSlug) ? "api" : settings.AppSlug;
        using var http = new HttpClient { Timeout = OnlineServices.RequestTimeout };
        foreach (string file in Directory.GetFiles(folder, "*" + RunRecord.Extension).Order(StringComparer.Ordinal))
        {
            try
            {
                byte[] bytes = File.ReadAllBytes(file);
                int score = RunRecord.FromBytes(bytes).ClaimedScore;
                string stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
                string text = score.ToString(CultureInfo.InvariantCulture);
                using var form = new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["score"] = text,
                    ["timestamp"] = stamp,
                    ["scoreKey"] = ScoreCipher.Encrypt(text, settings.EncryptionKey!, ScoreCipher.IvFromTimestampText(stamp, settings.IvLetters!)),
                    ["record"] = Convert.ToBase64String(bytes),
                    ["id"] = account.Id,
                    ["token"] = account.Token,
                });
                using var answer = http.PostAsync(new Uri(server, app + "/score/send"), form).GetAwaiter().GetResult();
                using var json = JsonDocument.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
                bool taken = json.RootElement.GetProperty("status").GetInt32() == 1;
                log.Info(taken
                    ? $"An offline run's score {score} went to the board with its record."
                    : $"An offline run's score {score} was refused: {json.RootElement.GetProperty("errors")[0].GetProperty("message").GetString()}");
                File.Delete(file);
            }
            catch (RecordException e)
            {
                log.Warning($"An offline run's record {file} is not usable ({e.Message}); it is dropped.");
                File.Delete(file);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException
                                          or InvalidOperationException or KeyNotFoundException)
            {
                log.Warning($"Offline runs' records were not sent ({e.Message}); they wait for the next game online.");
                return;
            }
        }
    }

    // The account the kit keeps in the store (its session's id and token), or null before one was opened.
    private static (string Id, string Token)? AccountOf(IStoredSettings store)
    {
        try
        {
            if (store.GetString(Session.CACHE_KEY) is not { } text)
                return null;
            using var envelope = JsonDocument.Parse(text);
            using var data = JsonDocument.Parse(envelope.RootElement.GetProperty("data").GetString()!);
            var session = data.RootElement[0];
            return session.TryGetProperty("id", out var id) && session.TryGetProperty("token", out var token)
                   && id.GetString() is { Length: > 0 } i && token.GetString() is { Length: > 0 } t
                ? (i, t)
                : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException)
        {
            return null;
        }
    }
}
