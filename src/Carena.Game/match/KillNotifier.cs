using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Announces the human's kills one after the other.</summary>
public sealed class KillNotifier : Component
{
    /// <summary>The notifier of the running scene.</summary>
    public static KillNotifier? Instance { get; private set; }

    /// <summary>Plays the announcement.</summary>
    public Animator? animator;

    /// <summary>Shows the victim's name.</summary>
    public Text? nameText;

    /// <summary>Victims waiting to be announced, oldest first.</summary>
    public List<string> names = [];

    /// <summary>Id of the "ShowKill" trigger.</summary>
    public int trigger;

    /// <summary>An announcement is playing.</summary>
    public bool animating;

    /// <summary>Queues an announcement.</summary>
    public void ShowKill(string name) => throw new NotImplementedException(); // TODO(KILLS)

    /// <summary>Plays the next announcement once one has ended.</summary>
    public void AnimationDidEnd() => throw new NotImplementedException(); // TODO(KILLS)
}
