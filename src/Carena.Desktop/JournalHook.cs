using Carena.Engine.Hosting;
using Carena.Engine.Scene;
using Carena.Game;

namespace Carena.Desktop;

/// <summary>Journals every frame a host runs: the inner hook (a script, the autopilot) feeds its input first, then the
/// frame's time and input go into the world's journal.</summary>
public sealed class JournalHook(IFrameHook? inner, RunJournal journal) : IFrameHook
{
    /// <inheritdoc/>
    public void BeforeFrame(World world, double frameDelta)
    {
        inner?.BeforeFrame(world, frameDelta);
        journal.Frame(frameDelta);
    }
}
