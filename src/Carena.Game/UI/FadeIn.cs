using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Fades its screen in over 0.2 s each time it is shown.</summary>
/// <remarks>The fade runs on real time so that screens shown while the game is paused still appear.</remarks>
internal sealed class FadeIn : Component
{
    private const string Trigger = "Show";
    private Animator? _animator;

    public static void AddTo(SceneObject screen)
    {
        if (screen.GetComponent<CanvasGroup>() is null)
            screen.AddComponent<CanvasGroup>();
        var animator = screen.AddComponent<Animator>();
        animator.UseUnscaledTime = true;
        animator.AddClip(Trigger, new AnimationClip(Trigger).Fade(0f, 1f, 0.2f, Ease.OutQuad));
        screen.AddComponent<FadeIn>()._animator = animator;
    }

    protected override void OnEnable() => _animator?.SetTrigger(Trigger);
}
