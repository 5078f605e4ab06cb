using Carena.Engine.Platform;

namespace Carena.Game.Tests.Frontend;

/// <summary>Interstitials between runs: after every so many runs, not before the least delay, the number of runs from
/// the remote settings with the tuning's as the default.</summary>
public sealed class InterstitialPacingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-pacing-" + Guid.NewGuid().ToString("N"));

    public InterstitialPacingTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    // runs ended at these seconds of the game's clock (3 a time, 180 s apart at least), and which show one
    [InlineData(new[] { 10.0, 20.0, 30.0, 200.0, 210.0, 220.0, 230.0 }, new[] { false, false, false, true, false, false, false })]
    [InlineData(new[] { 190.0, 200.0, 210.0, 400.0 }, new[] { false, false, true, false })]
    public void An_interstitial_is_due_after_every_third_run_once_the_least_delay_has_passed(double[] ends, bool[] due)
    {
        var pacing = new InterstitialPacing(3, 180f, now: 0);
        for (int i = 0; i < ends.Length; i++)
        {
            bool now = pacing.RunEnded(ends[i]);
            Assert.True(due[i] == now, $"run end {i + 1} at {ends[i]} s");
            if (now)
                pacing.Shown(ends[i]);
        }
    }

    [Theory]
    [InlineData(0, -1f, 3, 180f)]
    [InlineData(5000, float.NaN, 3, 180f)]
    [InlineData(2, 30f, 2, 30f)]
    public void Tuning_values_out_of_range_play_the_built_in_ones(int games, float seconds, int playedGames, float playedSeconds)
    {
        var pacing = new InterstitialPacing(games, seconds, 0);
        Assert.Equal(playedGames, pacing.GamesBetween);
        Assert.Equal(playedSeconds, pacing.MinSeconds);
        Assert.False(pacing.TrySetGamesBetween(0));
        Assert.Equal(playedGames, pacing.GamesBetween);
    }

    private PlatformFixture Start(int tunedGames, string? remote)
    {
        Func<Korrin.KorrinOptions, Korrin.KorrinOptions>? kit = null;
        if (remote is not null)
        {
            string file = Path.Combine(_dir, "remote-settings.json");
            File.WriteAllText(file, remote);
            kit = o => o with { RemoteSettingsFile = file };
        }
        var f = PlatformFixture.Start(seed: 8, c =>
        {
            c.NbOfFood = 100;
            c.GameVars.gamesBetweenInterstitials = tunedGames;
            c.GameVars.secondsBetweenInterstitials = 0f;
        }, kit: kit);
        f.Match.MarkPlayedBefore();
        return f;
    }

    // One run: play, crash, decline the continue, home.
    private static void PlayARun(PlatformFixture f)
    {
        var m = f.Match;
        m.Play();
        m.Room.removePlayer(m.Human);
        m.Continue.Decline();
        m.Seconds(1.5);
        Assert.Equal(GameStatus.Menu, m.Gm.gameStatus);
    }

    [Theory]
    [InlineData(2, null, 2)] // the tuning's number of runs
    [InlineData(5, """{ "interstitial_every": 2 }""", 2)] // the remote setting's
    [InlineData(2, """{ "interstitial_every": 0 }""", 2)] // a remote value out of range keeps the tuning's
    public void The_interstitial_shows_on_the_way_home_after_the_set_number_of_runs(int tuned, string? remote, int every)
    {
        using var f = Start(tuned, remote);
        for (int run = 1; run < every; run++)
        {
            PlayARun(f);
            Assert.Equal(SponsorCardKind.None, f.Network.View.Showing);
        }
        PlayARun(f);
        Assert.Equal(SponsorCardKind.Interstitial, f.Network.View.Showing);
        Assert.Equal(every, AdsManager.Instance.Pacing!.GamesBetween);

        // Closed, the count starts again and the next one loads.
        f.Network.View.Close();
        f.Match.Seconds(PlatformFixture.LoadSeconds + 0.1);
        PlayARun(f);
        Assert.Equal(every == 1 ? SponsorCardKind.Interstitial : SponsorCardKind.None, f.Network.View.Showing);
    }
}
