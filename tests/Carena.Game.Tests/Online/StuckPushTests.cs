using Korrin.API;
using Korrin.Sdk.Tests.Support;

namespace Carena.Game.Tests.Frontend.Online;

/// <summary>A push whose answer trickles ends at the kit's deadline, so the pushes after it still go.</summary>
public sealed class StuckPushTests(GameServer server) : IClassFixture<GameServer>
{
    [Fact]
    public void A_push_whose_answer_trickles_ends_at_the_deadline_and_the_next_push_lands()
    {
        using var between = new FaultServer(server.BaseUrl);
        using var m = new MatchFixture(kit: server.Kit(through: between.BaseUrl, timeoutSeconds: 5));
        var save = SaveManager.Instance!;
        GameServer.StepUntil(m, () => !save.onlineStartPending);
        string id = SDK.Instance.Account!.Session.Id!, token = SDK.Instance.Account.Session.Token!;

        // The first run's push meets a server that sends its headers and then 1 KB every 10 ms (40 s in all); the
        // deadline (5 s) leaves a loaded machine time for the pushes that do land.
        between.Fault = Fault.Trickle;
        save.SaveLastStats(new SessionStats(12f, 30, 30, 35, 1, 15, 3f, 3));
        // (The run's score meets it as well.)
        // The push itself must meet the trickle (the score's send may reach the server first).
        GameServer.StepUntil(m, () => between.TrickledPaths.Any(p => p.EndsWith("/user/data/push", StringComparison.Ordinal)));
        between.Fault = Fault.None;
        // The second run ends while the first push still waits: it goes once that one has ended.
        save.SaveLastStats(new SessionStats(8f, 20, 20, 25, 0, 10, 2f, 3));
        GameServer.StepUntil(m, () => !save.savesPushPending, maxRealSeconds: 30);
        m.Host.Step();

        Assert.Contains(m.Errors.Warnings, w => w.StartsWith("The saves of the account were not stored", StringComparison.Ordinal));
        var held = server.SavesOf(id, token);
        Assert.Equal(20, held.GetProperty("score").GetProperty("score").GetInt32());
        Assert.Equal(50, held.GetProperty("progress").GetProperty("total").GetProperty("score").GetInt32());
    }
}
