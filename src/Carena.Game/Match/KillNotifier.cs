using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Announces the human's kills one after another: a queue of victims' names played by an animation.</summary>
/// <remarks>The announcement's animation calls <see cref="AnimationDidEnd"/> when it ends, which plays the next name.</remarks>
public sealed class KillNotifier : Component
{
    private static readonly int ShowKillTrigger = Animator.StringToHash("ShowKill");

    /// <summary>The notifier of the running scene, registered when it starts.</summary>
    /// <exception cref="InvalidOperationException">The current world has no KillNotifier.</exception>
    public static KillNotifier Instance => InstanceOrNull ?? Fronts.Missing<KillNotifier>(nameof(KillNotifier));

    /// <summary>As <see cref="Instance"/>, or null in a world without one (no match scene, or before it has started).</summary>
    public static KillNotifier? InstanceOrNull => World.CurrentOrNull?.Services.Find<KillNotifier>();

    /// <summary>Plays the announcement.</summary>
    public Animator? animator;

    /// <summary>Shows the victim's name.</summary>
    public Text? nameText;

    /// <summary>Victims waiting to be announced, oldest first.</summary>
    public List<string> names = [];

    /// <summary>Id of the animation trigger "ShowKill".</summary>
    public int trigger = ShowKillTrigger;

    /// <summary>An announcement is playing.</summary>
    public bool animating;

    /// <inheritdoc/>
    protected override void OnEnable() => animating = false;

    /// <inheritdoc/>
    protected override void Start()
    {
        // The first notifier to start is the scene's; a destroyed one no longer counts.
        if (InstanceOrNull is not { } current || current.IsDestroyed)
            World.Services.Set(this);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Services.Remove(this);

    /// <summary>Queues a victim's name; plays it at once when no announcement is playing.</summary>
    public void ShowKill(string name)
    {
        names.Add(name);
        if (!animating)
            PlayNext();
    }

    /// <summary>The announcement ended: plays the next queued name, if any.</summary>
    public void AnimationDidEnd()
    {
        animating = false;
        if (names.Count > 0)
            PlayNext();
    }

    private void PlayNext()
    {
        if (nameText is not null)
            nameText.Content = names[0];
        animating = true;
        animator?.SetTrigger(trigger);
        names.RemoveAt(0);
    }
}
