using Korrin.API;
using Korrin.Libs.JSON;
using Korrin.Module.SaveModule;
using Korrin.Sdk.Tests.Support;

namespace Korrin.Sdk.Tests.Saves;

/// <summary>Two installations of one account, each with its own kit, playing at the same time against our server.</summary>
public sealed class TwoInstallationsTests(KorrinServerFixture server) : IClassFixture<KorrinServerFixture>
{
    private const string Pull = "/user/data/pull";
    private const string Push = "/user/data/push";

    /// <summary>A game's progress module: a best and running totals, written as the game writes its own.</summary>
    private sealed class RunModule : SaveModule
    {
        public int BestScore, Kills, Food, TotalScore;

        public override void Reset() => BestScore = Kills = Food = TotalScore = 0;

        public override void Init(JsonValue json)
        {
            BestScore = json["best"]["score"].AsInt;
            Kills = json["total"]["killed"].AsInt;
            Food = json["total"]["foodEaten"].AsInt;
            TotalScore = json["total"]["totalScore"].AsInt;
        }

        public override JsonValue ToJSON() => JsonValue.NewObject()
            .Accumulate("best", JsonValue.NewObject().Accumulate("score", BestScore))
            .Accumulate("total", JsonValue.NewObject().Accumulate("killed", Kills).Accumulate("foodEaten", Food)
                .Accumulate("totalScore", TotalScore));

        public void Play(int score, int kills, int food)
        {
            BestScore = Math.Max(BestScore, score);
            Kills += kills;
            Food += food;
            TotalScore += score;
        }
    }

    private static (PlayerSaves Saves, RunModule Run) Start(OnlineKit game)
    {
        game.Kit.World.MakeCurrent();
        var run = new RunModule();
        var saves = PlayerSaves.Init([KeyValuePair.Create<string, SaveModule>("progress", run)], Pull, Push);
        game.Settle(saves.Pull());
        return (saves, run);
    }

    [Fact]
    public void Two_installations_pushing_in_one_frame_both_keep_their_runs()
    {
        string mail = "twice-" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        using var phone = new OnlineKit(server.BaseUrl);
        phone.StartSdk();
        phone.Settle(SDK.Instance.Account!.Create(mail, "secret-pass-1", "Ada", "Lovelace", null));
        var (phoneSaves, phoneRun) = Start(phone);
        using var tablet = new OnlineKit(server.BaseUrl);
        tablet.StartSdk();
        tablet.Settle(SDK.Instance.Account!.Login(mail, "secret-pass-1"));
        var (tabletSaves, tabletRun) = Start(tablet);
        Assert.NotEqual(phone.Calls.FormsTo(Pull)[0]["deviceId"], tablet.Calls.FormsTo(Pull)[0]["deviceId"]);

        // Each plays a run; both runs end in the same frame and push.
        phoneRun.Play(238, 1, 85);
        tabletRun.Play(120, 3, 40);
        phone.Kit.World.MakeCurrent();
        var phonePush = phoneSaves.Push();
        tablet.Kit.World.MakeCurrent();
        var tabletPush = tabletSaves.Push();
        phone.Kit.Step();
        tablet.Kit.Step();
        phone.Settle(phonePush);
        tablet.Settle(tabletPush);

        // The next start of either reads both runs.
        phone.Kit.World.MakeCurrent();
        phone.Settle(phoneSaves.Pull());
        Assert.Equal((238, 4, 125, 358), (phoneRun.BestScore, phoneRun.Kills, phoneRun.Food, phoneRun.TotalScore));

        // The tablet, still on its own totals, plays on: its next push adds only its new run.
        tabletRun.Play(50, 2, 10);
        tablet.Kit.World.MakeCurrent();
        tablet.Settle(tabletSaves.Push());
        tablet.Settle(tabletSaves.Pull());
        Assert.Equal((238, 6, 135, 408), (tabletRun.BestScore, tabletRun.Kills, tabletRun.Food, tabletRun.TotalScore));
    }
}
