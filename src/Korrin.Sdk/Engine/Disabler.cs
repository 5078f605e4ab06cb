using Carena.Engine.Scene;

namespace Korrin.Tools.Engine;

/// <summary>Keeps its object only on the build it is meant for: enabled on another build, it deactivates its object.</summary>
/// <remarks>
/// The build is the kit's <see cref="KorrinOptions.BuildPlatform"/> (the desktop counts as <see cref="Plateform.Web"/>).
/// The scene sets <see cref="EnabledPlaterform"/> after the component is made, so the first check waits for the frame
/// that starts it (before anything is drawn); every later enabling checks at once.
/// </remarks>
public sealed class Disabler : Component
{
    private bool _started;

    /// <summary>The build the object is meant for.</summary>
    public Plateform EnabledPlaterform;

    /// <summary>True when the object belongs on the running build.</summary>
    public bool IsMeantForThisBuild => EnabledPlaterform == KorrinKit.Of(World).Options.BuildPlatform;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (_started)
            Check();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        _started = true;
        Check();
    }

    private void Check()
    {
        if (!IsMeantForThisBuild)
            SceneObject.SetActive(false);
    }
}
