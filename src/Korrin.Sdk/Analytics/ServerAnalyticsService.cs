using System.Collections.Concurrent;
using System.Globalization;
using Carena.Engine.Hosting;
using Carena.Engine.Platform;
using Carena.Engine.Scene;
using Korrin.API;
using Korrin.Protocol;

namespace Korrin.Module.AnalyticsModule;

/// <summary>The desktop's analytics service that sends its events to the app's server, in batches, surviving being offline.</summary>
/// <remarks>
/// <para>
/// On the frame an event is only copied into the open batch. A batch is closed every
/// <see cref="ServerAnalyticsSettings.FlushSeconds"/> real seconds (the host's clock) or once it holds
/// <see cref="ServerAnalyticsSettings.MaxBatchEvents"/>; a worker thread then compresses it, keeps it on disk and
/// sends what waits, oldest first. Every batch carries the installation id (kept in the folder), the session id
/// (new at each start), the app version and the A/B group (the last "ABTEST_" event's, kept in the folder).
/// </para>
/// <para>
/// The server acknowledges a batch by its id; an acknowledged batch is deleted and never sent again. A batch the
/// server refuses (an unknown app, a malformed batch) is deleted too, with a warning: it would be refused for ever.
/// A transfer that fails (no network, no answer, a server error) keeps everything and is tried again after a wait
/// that doubles at each failure. The batches kept on disk stay under <see cref="ServerAnalyticsSettings.MaxStoredBytes"/>:
/// past it the oldest are dropped, and the number of their events goes out as an "ANALYTICS_DROPPED" event once a
/// send succeeds again. The session starts with "SESSION_START" and ends, when the world shuts down, with
/// "SESSION_END" and its length in seconds; that last batch is written to disk and sent at the next start.
/// </para>
/// <para>
/// While <see cref="Enabled"/> is false nothing is recorded and nothing is sent. Main thread only, except
/// <see cref="WhenIdle"/>.
/// </para>
/// </remarks>
public sealed class ServerAnalyticsService : IAnalyticsService
{
    /// <summary>The folder of the service inside the user data folder.</summary>
    public const string FolderName = "analytics-outbox";

    private const int MaxBatchTextBytes = AnalyticsWire.MaxBatchBytes / 2;

    private readonly World _world;
    private readonly ServerAnalyticsSettings _settings;
    private readonly AnalyticsOutbox _outbox;
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _messages = new();
    private readonly double _startedAt;
    private List<QueuedEvent> _open = [];
    private long _openBytes;
    private double _openedAt;
    private Task _tail = Task.CompletedTask;
    private double _retryAt;
    private double _backoff;
    private int _passes;
    private int _seenPasses;
    private volatile bool _lastPassFailed;
    private bool _refusalLogged;
    private bool _ended;
    private volatile bool _enabled;

    /// <summary>Creates the service of a world over its folder; with <see cref="Enabled"/>, the session starts now.</summary>
    public ServerAnalyticsService(World world, ServerAnalyticsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        _world = world;
        _settings = settings;
        _outbox = new AnalyticsOutbox(settings.Folder, settings.MaxStoredBytes);
        InstallId = ReadOrCreate(Path.Combine(settings.Folder, "install-id"), () => Guid.NewGuid().ToString("N"));
        Group = ReadOrCreate(Path.Combine(settings.Folder, "ab-group"), () => "");
        SessionId = Guid.NewGuid().ToString("N");
        Enabled = settings.Enabled;
        _backoff = settings.RetrySeconds;
        _startedAt = _openedAt = world.Time.RealTimeSinceStartup;
        // Batches left from an earlier run go at the first frame.
        _retryAt = _startedAt;
        world.AfterUpdates += Tick;
        world.ShuttingDown += End;
        if (Enabled)
            Record(AnalyticsWire.SessionStart, []);
    }

    /// <summary>Makes the service for a world's kit: the kit's server and client, its version and clock; batches wait on disk when the kit is offline.</summary>
    /// <param name="world">The world, whose kit is installed and settings applied.</param>
    /// <param name="dataFolder">The user data folder (the service keeps <see cref="FolderName"/> there).</param>
    /// <param name="enabled">False switches it off.</param>
    public static ServerAnalyticsService ForKit(World world, string dataFolder, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(world);
        var kit = KorrinKit.Of(world);
        // Asked at each send, in the world's frame: the settings file may name the app after the service is made.
        Uri? Endpoint() => !kit.Options.Offline && SDKSettings.PROD_SERVER_URL is { Length: > 0 }
            ? new Uri(Request.BuildUrl(AnalyticsWire.Route))
            : null;
        return new ServerAnalyticsService(world, new ServerAnalyticsSettings
        {
            Folder = Path.Combine(dataFolder, FolderName),
            EndpointSource = Endpoint,
            Client = kit.Options.Offline ? null : kit.Client,
            AppVersion = kit.Options.Version() ?? "",
            Time = kit.Options.Time,
            Enabled = enabled,
        });
    }

    /// <summary>True while the service records and sends; false switches it off (a send under way stops after its batch).</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>This installation's id, kept in the folder.</summary>
    public string InstallId { get; }

    /// <summary>This session's id.</summary>
    public string SessionId { get; }

    /// <summary>The A/B group the batches carry: "KEY=group" for each test reported, comma-separated, or "".</summary>
    public string Group { get; private set; }

    /// <summary>Events recorded but not yet in a closed batch.</summary>
    public int OpenEvents => _open.Count;

    /// <summary>Batches kept on disk, waiting to be sent.</summary>
    public int WaitingBatches => _outbox.Pending().Count;

    /// <summary>Events dropped to stay under the cap, not yet reported.</summary>
    public long DroppedEvents => _outbox.Dropped;

    /// <summary>Completes once the worker has done everything asked of it so far (a test's or benchmark's wait).</summary>
    public Task WhenIdle() => _tail;

    /// <inheritdoc/>
    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(parameters);
        if (!Enabled || _ended)
            return;
        if (eventName.StartsWith(ABTesting.EventPrefix, StringComparison.Ordinal)
            && parameters.TryGetValue("GROUP", out object? group))
            SetGroup(eventName[ABTesting.EventPrefix.Length..], Convert.ToString(group, CultureInfo.InvariantCulture) ?? "");
        var copy = new KeyValuePair<string, object>[parameters.Count];
        int i = 0;
        foreach (var pair in parameters)
            copy[i++] = pair;
        Record(eventName, copy);
    }

    /// <summary>Closes the open batch now and has it kept and sent (unless a retry is being waited for).</summary>
    public void Flush()
    {
        if (_open.Count == 0)
            return;
        var events = _open;
        _open = [];
        _openBytes = 0;
        _openedAt = _world.Time.RealTimeSinceStartup;
        string batchId = Guid.NewGuid().ToString("N");
        string group = Group;
        Uri? endpoint = _world.Time.RealTimeSinceStartup >= _retryAt || double.IsPositiveInfinity(_retryAt) ? Endpoint() : null;
        Enqueue(async () =>
        {
            Keep(batchId, group, events);
            if (endpoint is not null)
                await SendAsync(endpoint);
        });
    }

    private void Record(string name, KeyValuePair<string, object>[] parameters)
    {
        _open.Add(new QueuedEvent(name, _settings.Time.GetUtcNow().ToUnixTimeMilliseconds(), parameters));
        _openBytes += 48 + name.Length;
        foreach (var (key, value) in parameters)
            _openBytes += 8 + key.Length + (value is string s ? s.Length : 16);
        if (_open.Count >= _settings.MaxBatchEvents || _openBytes >= MaxBatchTextBytes)
            Flush();
    }

    private void SetGroup(string test, string group)
    {
        var groups = Group.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(g => g.Split('=', 2)).Where(g => g.Length == 2 && g[0] != test)
            .Select(g => (Test: g[0], Group: g[1])).ToList();
        groups.Add((test, group));
        string text = string.Join(",", groups.OrderBy(g => g.Test, StringComparer.Ordinal).Select(g => g.Test + "=" + g.Group));
        if (text == Group)
            return;
        Group = text;
        string path = Path.Combine(_settings.Folder, "ab-group");
        Enqueue(() =>
        {
            File.WriteAllText(path, text);
            return Task.CompletedTask;
        });
    }

    private void Tick(World world)
    {
        while (_messages.TryDequeue(out var message))
            world.Log.Write(message.Level, message.Message);
        if (!Enabled || _ended)
            return;
        double now = world.Time.RealTimeSinceStartup;
        if (_open.Count > 0 && now - _openedAt >= _settings.FlushSeconds)
            Flush();
        if (!_tail.IsCompleted)
            return;
        int passes = Volatile.Read(ref _passes);
        if (passes != _seenPasses)
        {
            _seenPasses = passes;
            if (_lastPassFailed)
            {
                _retryAt = now + _backoff;
                _backoff = Math.Min(_backoff * 2, _settings.MaxRetrySeconds);
            }
            else
            {
                _retryAt = double.PositiveInfinity;
                _backoff = _settings.RetrySeconds;
            }
        }
        if (now >= _retryAt)
        {
            _retryAt = double.PositiveInfinity;
            Uri? endpoint = Endpoint();
            Enqueue(() => SendAsync(endpoint));
        }
    }

    // The world ends: the session's end goes into the last batch, written here (no frame is left to hold up).
    private void End(World world)
    {
        world.AfterUpdates -= Tick;
        if (_ended)
            return;
        _ended = true;
        if (!Enabled)
            return;
        _open.Add(new QueuedEvent(AnalyticsWire.SessionEnd, _settings.Time.GetUtcNow().ToUnixTimeMilliseconds(),
            [new("seconds", Math.Round(world.Time.RealTimeSinceStartup - _startedAt, 3))]));
        try
        {
            Keep(Guid.NewGuid().ToString("N"), Group, _open);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"The last analytics events could not be kept in {_settings.Folder}: {e.Message}");
        }
        _open = [];
    }

    private void Keep(string batchId, string group, List<QueuedEvent> events) =>
        _outbox.Add(BatchEncoder.Encode(batchId, InstallId, SessionId, _settings.AppVersion, group, events), events.Count,
            batchId);

    private void Enqueue(Func<Task> work) =>
        _tail = _tail.ContinueWith(async _ =>
        {
            try
            {
                await work().ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _messages.Enqueue((LogLevel.Warning, $"Analytics events cannot be kept in {_settings.Folder}: {e.Message}"));
            }
            catch (Exception e)
            {
                // The worker never stops: what failed is reported on the next frame and the next batch goes on.
                _messages.Enqueue((LogLevel.Error, $"The analytics worker failed: {e}"));
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();

    private Uri? Endpoint() => _settings.EndpointSource is { } source ? source() : _settings.Endpoint;

    // Worker thread: sends what waits, oldest first, until done or a transfer fails.
    private async Task SendAsync(Uri? endpoint)
    {
        bool failed = false;
        try
        {
            if (endpoint is null || _settings.Client is null)
            {
                failed = true;
                return;
            }
            bool reported = false;
            while (!failed)
            {
                var pending = _outbox.Pending();
                if (pending.Count == 0)
                    break;
                foreach (string path in pending)
                {
                    if (!Enabled)
                        return;
                    byte[] body = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
                    var outcome = await BatchSender.SendAsync(_settings.Client, endpoint, body).ConfigureAwait(false);
                    if (outcome.Kind == SendOutcome.Failed)
                    {
                        failed = true;
                        break;
                    }
                    _outbox.Remove(path);
                    if (outcome.Kind == SendOutcome.Refused && !_refusalLogged)
                    {
                        _refusalLogged = true;
                        _messages.Enqueue((LogLevel.Warning,
                            $"The server refused an analytics batch, which is dropped: {outcome.Message}"));
                    }
                    if (!reported && outcome.Kind == SendOutcome.Acknowledged && _outbox.TakeDropped() is long dropped and > 0)
                    {
                        // Back online after dropping some: say how many, in a batch of its own sent in this pass.
                        reported = true;
                        Keep(Guid.NewGuid().ToString("N"), Group,
                            [new QueuedEvent(AnalyticsWire.Dropped, _settings.Time.GetUtcNow().ToUnixTimeMilliseconds(),
                                [new("count", dropped)])]);
                        break;
                    }
                }
            }
        }
        finally
        {
            _lastPassFailed = failed;
            Interlocked.Increment(ref _passes);
        }
    }

    private static string ReadOrCreate(string path, Func<string> create)
    {
        try
        {
            if (File.Exists(path))
                return File.ReadAllText(path).Trim();
            string value = create();
            File.WriteAllText(path, value);
            return value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return create();
        }
    }
}
