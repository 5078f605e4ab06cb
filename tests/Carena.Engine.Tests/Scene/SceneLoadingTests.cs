using System.Numerics;
using Carena.Engine.Hosting;
using Carena.Engine.Scene;

namespace Carena.Engine.Tests.Scene;

/// <summary>Scenes loaded beside the running one: what a load made, and that unloading removes exactly that.</summary>
public sealed class SceneLoadingTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.02);

    private World World => _host.World;

    public void Dispose() => World.Dispose();

    // A scene of two roots, the first with a child, and a component that builds one more root when it wakes.
    private void RegisterPopup()
    {
        World.AddScene("Popup", w =>
        {
            var panel = new SceneObject(w, "Panel");
            var child = new SceneObject(w, "Label");
            child.Transform.SetParent(panel.Transform, worldPositionStays: false);
            new SceneObject(w, "Sound").AddComponent<MakesAnotherRoot>();
        });
    }

    [Fact]
    public void An_additive_load_lists_its_own_roots_and_unloading_removes_exactly_them()
    {
        RegisterPopup();
        var main = new SceneObject(World, "Main object");
        var first = World.LoadSceneAdditive("Popup");
        var second = World.LoadSceneAdditive("Popup");

        Assert.Equal(["Panel", "Sound", "Made by a wake"], first.RootObjects.Select(o => o.Name));
        Assert.Equal(3, second.RootObjects.Count);
        Assert.Empty(first.RootObjects.Intersect(second.RootObjects));
        Assert.All(first.RootObjects, o => Assert.Equal("Popup", o.SceneName));
        Assert.Equal("Main", World.ActiveSceneName);
        Assert.Equal([first, second], World.LoadedScenes());

        // Something the game parents under the scene later goes with it; objects of the running scene stay.
        var added = new SceneObject(World, "Added later");
        added.Transform.SetParent(first.RootObjects[0].Transform, worldPositionStays: false);
        first.Unload();
        _host.Step();

        Assert.All(first.RootObjects, o => Assert.True(o.IsDestroyed));
        Assert.True(added.IsDestroyed);
        Assert.All(second.RootObjects, o => Assert.False(o.IsDestroyed));
        Assert.False(main.IsDestroyed);
        Assert.False(first.IsLoaded);
        Assert.Equal([second], World.LoadedScenes());
        first.Unload(); // a second unload does nothing
    }

    [Fact]
    public void An_asynchronous_load_builds_after_the_next_frames_updates_and_a_merged_scene_goes_with_the_running_one()
    {
        RegisterPopup();
        World.AddScene("Other", w => _ = new SceneObject(w, "Other root"));
        var journal = new List<string>();
        new SceneObject(World, "Watcher").AddComponent(new Recorder { Journal = journal, Label = "w" });
        var operation = World.LoadSceneAsync("Popup");
        LoadedScene? done = null;
        operation.Completed += s =>
        {
            done = s;
            journal.Add("loaded@" + World.Time.FrameCount);
        };
        Assert.False(operation.IsDone);
        Assert.Null(World.Find("Panel"));

        _host.Step();
        Assert.True(operation.IsDone);
        Assert.Same(done, operation.Scene);
        int update = journal.IndexOf("w.Update@1");
        Assert.True(update >= 0 && journal.IndexOf("loaded@1") > update, string.Join(", ", journal));
        LoadedScene? late = null;
        operation.Completed += s => late = s;
        Assert.Same(done, late);

        // Merged into the running scene, the objects count as its own: loading another scene alone takes them with it.
        World.MergeScenes(done!, "Main");
        Assert.Equal("Main", World.Find("Label")!.SceneName);
        World.LoadScene("Other");
        _host.Step();
        Assert.Null(World.Find("Panel"));
        Assert.NotNull(World.Find("Other root"));
    }

    [Fact]
    public void An_unknown_scene_is_refused_and_a_build_that_throws_reports_its_failure()
    {
        Assert.Throws<ArgumentException>(() => World.LoadSceneAdditive("Nowhere"));
        Assert.Throws<ArgumentException>(() => World.LoadSceneAsync("Nowhere"));
        World.AddScene("Broken", w =>
        {
            _ = new SceneObject(w, "Half");
            throw new InvalidOperationException("broken scene");
        });
        var operation = World.LoadSceneAsync("Broken");
        Exception? failure = null;
        operation.Failed += e => failure = e;
        _host.Step();
        Assert.True(operation.IsDone);
        Assert.Null(operation.Scene);
        Assert.Equal("broken scene", failure?.Message);
        Assert.Empty(World.LoadedScenes());
        // What the broken build had made is taken away again.
        _host.Step();
        Assert.Null(World.Find("Half"));
    }

    private sealed class MakesAnotherRoot : Component
    {
        protected override void Awake() => _ = new SceneObject(World, "Made by a wake");
    }
}
