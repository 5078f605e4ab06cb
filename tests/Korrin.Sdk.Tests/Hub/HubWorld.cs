using Carena.Engine.UI;
using Korrin.Hub;
using Korrin.Sdk.Tests.Support;
using Korrin.Template;

namespace Korrin.Sdk.Tests.Hub;

/// <summary>A headless game whose kit talks to a hub server as one app, with the hub scene registered and the shipped
/// translation file in its streaming assets.</summary>
public sealed class HubWorld : IDisposable
{
    public HubWorld(string serverUrl, string app, bool offline = false, string language = "en")
    {
        Net = new NetFixture();
        Net.Time.Now = DateTimeOffset.UtcNow;
        Calls = new RecordingHandler();
        var calls = Calls;
        Net.Restart(o => o with { HttpHandler = calls, Offline = offline, SystemLanguage = () => language });
        Net.WriteSettings(serverUrl, app);
        string assets = Net.Kit.Kit.Options.StreamingAssets;
        Directory.CreateDirectory(assets);
        File.Copy(RepoFile("content/streaming-assets/Translation.json"), Path.Combine(assets, "Translation.json"));
        UIFactory.CreateEventSystem(Net.Kit.World);
        HubScene.Register(Net.Kit.World);
    }

    public NetFixture Net { get; }

    public RecordingHandler Calls { get; }

    public Threading.KitHost Kit => Net.Kit;

    /// <summary>The open hub's controller, or null.</summary>
    public HubPageController? Hub => Kit.World.FindObjectOfType<HubPageController>();

    public RankPage Ranks => (RankPage)Hub!.pages[(int)PAGE_ENUM.RANKS];

    public AppsPage Apps => (AppsPage)Hub!.pages[(int)PAGE_ENUM.APPS];

    /// <summary>Opens the hub as a game does and waits until its pages have started.</summary>
    public void Open()
    {
        SceneController.LoadSceneAsync(SceneController.HubSceneName).Done();
        Net.StepUntil(() => Hub is { PagesStarted: true });
    }

    public void StepUntil(Func<bool> condition) => Net.StepUntil(condition);

    public static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException($"'{relative}' was not found above {AppContext.BaseDirectory}.");
    }

    public void Dispose()
    {
        Net.Dispose();
        Calls.Dispose();
    }
}
