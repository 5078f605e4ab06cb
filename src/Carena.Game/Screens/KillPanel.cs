using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Builds the kill announcement at the top centre of the HUD and its "ShowKill" clip.</summary>
/// <remarks>
/// The panel rests at the origin of its holder, fully transparent. "ShowKill" pops it in, holds it and fades it
/// out; the clip's end hands over to the kill notifier, which plays the next queued name.
/// </remarks>
internal static class KillPanel
{
    public const string Trigger = "ShowKill";

    /// <summary>Seconds the announcement stays readable between its pop-in and its fade-out.</summary>
    public const float HoldSeconds = 1.1f;

    public static void Build(RectTransform root, UIManager ui)
    {
        var holder = UIFactory.CreateElement(root, "KillHolder");
        holder.Place(new Vector2(0.5f, 1f), new Vector2(440f, 76f), new Vector2(0f, -24f));
        var panel = UIFactory.CreateElement(holder, "KillUI");
        panel.Stretch();
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        UIStyle.QuietFill(panel, "Back", UIStyle.Panel, Sprite.Rounded(12f));
        var caption = UIStyle.Localized(panel, "Caption", "hud.knocked_out", UIStyle.Small, TextAlignment.Center,
            new Vector2(0.5f, 1f), new Vector2(400f, 24f), new Vector2(0f, -6f), bold: true);
        caption.Color = UIStyle.Accent;
        var name = UIStyle.Label(panel, "Name", "", UIStyle.Button, TextAlignment.Center, new Vector2(0.5f, 0f),
            new Vector2(420f, 40f), new Vector2(0f, 6f), bold: true);

        var animator = panel.SceneObject.AddComponent<Animator>();
        animator.AddClip(Trigger, Clip());
        ui.killUI = panel.SceneObject;
        ui.KillName = name;
        ui.KillAnimator = animator;
    }

    private static AnimationClip Clip()
    {
        const float popIn = 0.2f;
        const float fadeOut = 0.3f;
        float end = popIn + HoldSeconds + fadeOut;
        var alpha = new AnimationTrack(AnimatedProperty.Alpha)
            .Key(0f, 0f)
            .Key(popIn, 1f, Ease.OutQuad)
            .Key(popIn + HoldSeconds, 1f)
            .Key(end, 0f, Ease.InQuad);
        var scale = new AnimationTrack(AnimatedProperty.LocalScale)
            .Key(0f, new Vector3(0.7f, 0.7f, 1f))
            .Key(popIn, Vector3.One, Ease.OutBack)
            .Key(end, Vector3.One);
        return new AnimationClip(Trigger).AddTrack(alpha).AddTrack(scale);
    }
}
