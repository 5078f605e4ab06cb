/*
 * Checks a spawner that joins chunk scenes end to end. A FirstLaw picks a band for the given
 * value, the band draws a difficulty by weight, and the level of that difficulty supplies a scene.
 * Its root is placed at the object tagged as end marker, which is destroyed, and the chunk's own
 * marker becomes the next joint. The first tests take the draw alone, the next ones whole spawns,
 * and the last ones failures that must leave the marker in place. Spawn results are read through
 * Outcome, which steps a frame.
 */
using System.Numerics;
using Carena.Engine.Scene;
using Korrin.Module.PatternSpawner;
using Korrin.Promises;
using Korrin.Sdk.Tests.Threading;
using Korrin.Tools.Engine;

namespace Korrin.Sdk.Tests.Patterns;

public sealed class PatternSpawnerTests : IDisposable
{
    private readonly KitHost _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The maximum is an exclusive bound that FirstLaw compares with its value. Drawing straight
    /// from a band does not involve it, so the weight test passes 0.
    /// </summary>
    private static ProbabilitiesDefinition Band(float maxValue, params (int Difficulty, int Weight)[] entries) => new()
    {
        MaxValue = maxValue,
        Probabilities = entries.Select(e => new ProbabiltyDefinition(e.Difficulty, e.Weight)).ToList(),
    };

    // The root controller of a chunk scene: counts its set-ups.
    private sealed class Chunk : ASceneController
    {
        public int Inits;

        public override void InitScene() => Inits++;
    }

    // A chunk scene: a root with its controller and an end marker 10 units further up.
    private void AddChunkScene(string name)
    {
        _kit.World.AddScene(name, w =>
        {
            var root = new SceneObject(w, name + "Root");
            root.AddComponent<Chunk>();
            var end = new SceneObject(w, name + "End") { Tag = PatternSpawerManager.EndTag };
            // As a child the marker moves with the root: a root placed at height 5 puts it at 15,
            // where the following chunk belongs.
            end.Transform.SetParent(root.Transform, worldPositionStays: false);
            end.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        });
    }

    private PatternSpawerManager Spawner(params PatternLevelList[] levels)
    {
        var spawner = new SceneObject(_kit.World, "Spawner").AddComponent<PatternSpawerManager>();
        spawner.patterns = new PatternLister { Levels = [.. levels] };
        // One entry per band makes the draw certain, so a test chooses the level by its value: 10
        // gives difficulty 1 and 150 gives difficulty 2.
        spawner.firstLaw = new FirstLaw { DifficultyLevels = [Band(100f, (1, 1)), Band(200f, (2, 1))] };
        return spawner;
    }

    /// <summary>
    /// Without scene names the level exists but has an empty pattern list, a case of its own beside
    /// a difficulty that has no level.
    /// </summary>
    private static PatternLevelList Level(int difficulty, params string[] scenes) =>
        new() { Difficulty = difficulty, Patterns = scenes.Select(s => new SceneField(s)).ToList() };

    // The promise's outcome after a frame: "true", "false", the rejection's message, or "pending".
    private string Outcome(IPromise<bool> promise)
    {
        string outcome = "pending";
        // The handlers overwrite the text when the promise settles, so "pending" comes back only
        // if neither has run by the end of the step.
        promise.Then(v => outcome = v ? "true" : "false", e => outcome = e.Message).Done();
        _kit.Step();
        return outcome;
    }

    [Fact]
    public void Weights_0_and_5_draw_the_first_one_in_six_and_the_second_five_in_six()
    {
        // The shares fit a whole-number draw from 0 to 5 with both ends included: of six outcomes,
        // 0 falls to the entry of weight 0 and 1 to 5 fall to the other.
        var band = Band(0f, (1, 0), (2, 5));
        const int draws = 60_000;
        int first = Enumerable.Range(0, draws).Count(_ => band.GetRandomDifficulty() == 1);
        // With 60,000 draws the standard deviation of the share is about 0.0015, so a margin of
        // 0.01 is more than six of them and chance failures are very unlikely.
        Assert.InRange(first / (double)draws, 1 / 6.0 - 0.01, 1 / 6.0 + 0.01);

        // When the weights add up to zero the first entry wins each time, and a band without
        // entries gives 0 instead of throwing.
        var zeros = Band(0f, (7, 0), (8, 0));
        Assert.All(Enumerable.Range(0, 100), _ => Assert.Equal(7, zeros.GetRandomDifficulty()));
        Assert.Equal(0, Band(0f).GetRandomDifficulty());
    }

    /// <summary>
    /// A value of 200 already lies outside the band that ends at 200, so bounds are exclusive. Past
    /// the last of several bands the result is 0.
    /// </summary>
    [Theory]
    [InlineData(50f, 1)]
    [InlineData(150f, 2)]
    [InlineData(200f, 0)]
    [InlineData(250f, 0)]
    public void The_first_band_above_the_value_draws_the_difficulty(float value, int expected)
    {
        var law = new FirstLaw { DifficultyLevels = [Band(100f, (1, 1)), Band(200f, (2, 1))] };
        Assert.Equal(expected, law.GetRandomDifficulty(value));

        // A single band serves every value, also beyond its bound.
        var single = new FirstLaw { DifficultyLevels = [Band(100f, (3, 1))] };
        Assert.Equal(3, single.GetRandomDifficulty(value));
    }

    [Fact]
    public void Each_chunk_is_loaded_at_the_previous_end_marker_which_it_replaces()
    {
        AddChunkScene("Easy");
        AddChunkScene("Hard");
        var spawner = Spawner(Level(1, "Easy"), Level(2, "Hard"));
        var start = new SceneObject(_kit.World, "StartEnd") { Tag = PatternSpawerManager.EndTag };
        start.Transform.Position = new Vector3(0f, 5f, 0f);

        Assert.Equal("true", Outcome(spawner.SpawnFirstLawPattern(10f)));
        var easy = _kit.World.Find("EasyRoot")!;
        Assert.Equal(new Vector3(0f, 5f, 0f), easy.Transform.Position);
        Assert.Equal(1, easy.GetComponent<Chunk>()!.Inits);
        // The chunk's root must belong to the active scene after the spawn, not remain in a
        // separate scene named Easy.
        Assert.Equal(_kit.World.ActiveSceneName, easy.SceneName);
        Assert.True(start.IsDestroyed);

        Assert.Equal("true", Outcome(spawner.SpawnFirstLawPattern(150f)));
        Assert.Equal(new Vector3(0f, 15f, 0f), _kit.World.Find("HardRoot")!.Transform.Position);
        var ends = _kit.World.FindAllWithTag(PatternSpawerManager.EndTag);
        // The first chunk starts at 5 and ends at 15; the second starts at 15 and ends at 25.
        // Finding a single marker shows that the ones at 5 and 15 were used up.
        Assert.Equal(new Vector3(0f, 25f, 0f), Assert.Single(ends).Transform.Position);
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void Without_an_end_marker_the_chunk_goes_to_the_origin_with_a_warning()
    {
        AddChunkScene("Easy");
        var spawner = Spawner(Level(1, "Easy"));
        Assert.Equal("true", Outcome(spawner.SpawnFirstLawPattern(0f)));
        Assert.Equal(Vector3.Zero, _kit.World.Find("EasyRoot")!.Transform.Position);
        Assert.Contains(_kit.Lines, l => l.Contains("No object tagged 'End'", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_spawns_in_one_frame_do_not_share_an_end_marker()
    {
        AddChunkScene("Easy");
        var spawner = Spawner(Level(1, "Easy"));
        var start = new SceneObject(_kit.World, "StartEnd") { Tag = PatternSpawerManager.EndTag };
        start.Transform.Position = new Vector3(0f, 5f, 0f);
        // Both spawns are requested before a frame passes, while the start marker is the only one
        // in the world.
        var first = spawner.SpawnFirstLawPattern(0f);
        var second = spawner.SpawnFirstLawPattern(0f);
        _kit.Step();
        Assert.Equal("true", Outcome(first));
        Assert.Equal("true", Outcome(second));
        // One spawn takes the marker at 5 and ends at 15; the other finds none free, goes to the
        // origin and ends at 10. Sharing the marker would have given 15 twice. Sorting keeps the
        // check independent of the order in which markers are found.
        var positions = _kit.World.FindAllWithTag(PatternSpawerManager.EndTag).Select(e => e.Transform.Position.Y).Order();
        Assert.Equal([10f, 15f], positions);
    }

    [Theory]
    [InlineData(150f)] // difficulty 2 has no level
    [InlineData(10f)]  // difficulty 1's level is empty
    public void A_difficulty_without_patterns_fails_the_spawn_and_keeps_the_end_marker(float value)
    {
        var spawner = Spawner(Level(1));
        var start = new SceneObject(_kit.World, "StartEnd") { Tag = PatternSpawerManager.EndTag };
        Assert.Equal(PatternSpawerManager.NoPatternMessage, Outcome(spawner.SpawnFirstLawPattern(value)));
        // A failed spawn must not use up the marker, or the next successful chunk would lose its
        // place and land at the origin.
        Assert.False(start.IsDestroyed);
    }

    [Fact]
    public void A_pattern_whose_scene_is_not_part_of_the_game_fails_the_spawn_and_keeps_the_end_marker()
    {
        // The level lists this scene but no scene of that name is added to the world, so the draw
        // succeeds and the failure comes at loading, a later stage than in the test above.
        var spawner = Spawner(Level(1, "Missing"));
        var start = new SceneObject(_kit.World, "StartEnd") { Tag = PatternSpawerManager.EndTag };
        Assert.Equal("No scene named 'Missing' is registered.", Outcome(spawner.SpawnFirstLawPattern(10f)));
        Assert.False(start.IsDestroyed);
    }
}
