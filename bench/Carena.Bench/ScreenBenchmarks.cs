using BenchmarkDotNet.Attributes;
using Carena.Engine.Hosting;
using Carena.Engine.Services;
using Carena.Engine.UI;
using Carena.Game;
using Korrin;

namespace Carena.Bench;

/// <summary>
/// One frame of the front end's screens in steady state, headless: the frame's update (screens, carousel, page view)
/// and the UI's draw list the window draws from, in an arena without cars or food, so that only the screens count.
/// </summary>
/// <remarks>The figure to watch is the allocation: a screen at rest must allocate nothing per frame.</remarks>
[MemoryDiagnoser]
public class ScreenBenchmarks
{
    public enum Screen
    {
        /// <summary>The menu with its carousel at rest.</summary>
        Menu,

        /// <summary>The menu while the carousel's ring turns from car to car (a turn every half second, no selection).</summary>
        MenuTurning,

        /// <summary>The catalogue on a locked car's page.</summary>
        Catalogue,
    }

    private const int Frames = 60;
    private HeadlessHost? _host;
    private UIManager _ui = null!;
    private int _frame;

    [Params(Screen.Menu, Screen.MenuTurning, Screen.Catalogue)]
    public Screen Shown { get; set; }

    [GlobalSetup]
    public void Build()
    {
        _host = new HeadlessHost(seed: 1);
        var world = _host.World;
        // The kit's default options: the server is the one the shipped settings file names.
        WorldBuilder.Build(world, WorldProfile.Bench(new KorrinOptions(), screen: new HeadlessScreen { Width = 1280, Height = 720 }));
        var content = MatchContent.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        content.MinPlayers = 0;
        content.MaxPlayers = 1;
        content.NbOfFood = 0;
        var game = MatchScene.Build(world, content);
        _ui = game.uiManager;
        _host.Step();
        _ui.Splash?.updatePercentage(1f);
        if (Shown == Screen.Catalogue)
        {
            game.GoToShop();
            _ui.shopScrollView!.GoToPage(6, animate: false);
        }
        _host.Step(240);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.World.Dispose();
        _host = null;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int Frame()
    {
        int items = 0;
        for (int i = 0; i < Frames; i++)
        {
            if (Shown == Screen.MenuTurning && ++_frame % 30 == 0)
                _ui.carousel!.rotateTheCarouselRight();
            _host!.Step();
            items += UIRegistry.Of(_host.World).BuildDrawList().Length;
        }
        return items;
    }
}
