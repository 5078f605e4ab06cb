/*
 * Checks the static access points of the game's managers, in a world with and without the scene
 * objects behind them. Fronts pairs each type name with its Instance and InstanceOrNull reads, and
 * both theories run over its rows. Instance must throw where InstanceOrNull gives null, and in a
 * match both must give the same object.
 */
using Carena.Engine.Hosting;

namespace Carena.Game.Tests.Match;

public class FrontsTests
{
    /// <summary>
    /// The reads are wrapped in functions so that they run inside the test, once its world is the
    /// current one.
    /// </summary>
    public static TheoryData<string, Func<object>, Func<object?>> Fronts => new()
    {
        { "GameManager", () => GameManager.Instance, () => GameManager.InstanceOrNull },
        { "ContinueManager", () => ContinueManager.Instance, () => ContinueManager.InstanceOrNull },
        { "SaveManager", () => SaveManager.Instance, () => SaveManager.InstanceOrNull },
        { "SoundManager", () => SoundManager.Instance, () => SoundManager.InstanceOrNull },
        { "AdsManager", () => AdsManager.Instance, () => AdsManager.InstanceOrNull },
        { "AnalyticsManager", () => AnalyticsManager.Instance, () => AnalyticsManager.InstanceOrNull },
        { "KillNotifier", () => KillNotifier.Instance, () => KillNotifier.InstanceOrNull },
        { "RateManager", () => RateManager.Instance, () => RateManager.InstanceOrNull },
    };

    [Theory]
    [MemberData(nameof(Fronts))]
    public void A_front_read_in_a_world_without_its_object_throws_naming_it(string type, Func<object> instance,
        Func<object?> orNull)
    {
        // A new world is the current one, and holds no scene.
        using var world = new HeadlessHost(1).World;

        var error = Assert.Throws<InvalidOperationException>(instance);

        Assert.Equal($"{type} is not installed in this world ({type}.Instance).", error.Message);
        Assert.Null(orNull());
    }

    [Theory]
    [MemberData(nameof(Fronts))]
    public void In_a_match_every_front_finds_the_scene_object(string type, Func<object> instance, Func<object?> orNull)
    {
        using var m = new MatchFixture();

        var found = instance();

        // This is the runtime type's name, so a subclass installed instead would fail.
        Assert.Equal(type, found.GetType().Name);
        Assert.Same(found, orNull());
    }
}
