/*
 * Covers the static SoundManager instance from creation to destruction, and playback through it: a
 * given source plays once and a null source is ignored.
 */
using Carena.Engine.Audio;
using Carena.Engine.Hosting;
using Carena.Engine.Scene;

namespace Carena.Game.Tests.Match;

public class SoundManagerTests
{
    [Fact]
    public void Instance_is_set_on_creation_and_plays_the_given_source()
    {
        var host = new HeadlessHost();
        var manager = new SceneObject("SoundManager").AddComponent<SoundManager>();
        Assert.Same(manager, SoundManager.Instance);

        var coin = manager.SceneObject.AddComponent<AudioSource>();
        coin.Clip = new AudioClip("coin", new float[10]);
        manager.coin = coin;
        SoundManager.Instance!.PlaySound(manager.coin);
        SoundManager.Instance.PlaySound(null);
        Assert.Equal(1, coin.PlayCount);

        manager.SceneObject.Destroy();
        // Destroy takes effect at the end of a frame, so the instance is checked after a step.
        host.Step();
        Assert.Null(SoundManager.InstanceOrNull);
    }
}
