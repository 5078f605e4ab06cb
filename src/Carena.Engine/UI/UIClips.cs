using System.Numerics;
using Carena.Engine.Rendering;

namespace Carena.Engine.UI;

/// <summary>The UI's small animations as clips for the engine's <see cref="Animator"/>: fades, pops and slides.</summary>
/// <remarks>
/// UI elements take the animator's tracks directly: "Alpha" drives a <see cref="CanvasGroup"/> or a
/// <see cref="Graphic"/>, "LocalScale" scales about the pivot, "LocalPosition" moves the anchored position.
/// Set <see cref="Animator.UseUnscaledTime"/> on animators of menus that must move while the game is paused.
/// The durations follow the look: 0.2 s unless given. A fade drives the first component on its object that has an
/// alpha, so fade a panel through a <see cref="CanvasGroup"/> on an object without a graphic of its own.
/// </remarks>
public static class UIClips
{
    /// <summary>Fades in from transparent and grows from 90 % to full size.</summary>
    public static AnimationClip Show(float duration = 0.2f, string path = "") =>
        new AnimationClip("Show")
            .Fade(0f, 1f, duration, Ease.OutQuad, path: path)
            .Scale(new Vector3(0.9f, 0.9f, 1f), Vector3.One, duration, Ease.OutBack, path: path);

    /// <summary>Fades out from the current opacity.</summary>
    public static AnimationClip Hide(float duration = 0.2f, string path = "") =>
        new AnimationClip("Hide").FadeTo(0f, duration, Ease.OutQuad, path: path);

    /// <summary>Slides from an offset to a resting anchored position, fading in.</summary>
    public static AnimationClip SlideIn(Vector2 from, Vector2 to, float duration = 0.2f, string path = "") =>
        new AnimationClip("SlideIn")
            .Slide(new Vector3(from, 0f), new Vector3(to, 0f), duration, Ease.OutCubic, path: path)
            .Fade(0f, 1f, duration, Ease.OutQuad, path: path);
}
