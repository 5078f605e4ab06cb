using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>The first run's tutorial: the tutorial video plays in a window over the paused match; Skip (or Enter, or
/// Escape) closes it at any time, and at its end the button reads "LET'S GO".</summary>
/// <remarks>The match waits at time scale 0 while the tutorial is open and gets its own time scale back when it closes.</remarks>
internal sealed class TutorialOverlay : Component
{
    private Overlay _overlay = null!;
    private Text _buttonText = null!;
    private float _previousScale = 1f;

    /// <summary>World units shown above and below the car in the tutorial's picture.</summary>
    public const float CloseViewHalfHeight = 4f;

    public VideoPlayer Player { get; private set; } = null!;

    public Button SkipButton { get; private set; } = null!;

    public bool IsOpen => _overlay.IsOpen;

    /// <summary>Times the tutorial has been shown in this world.</summary>
    public int TimesShown { get; private set; }

    public static TutorialOverlay Build(World world)
    {
        var overlay = Overlay.Build(world, "TutorialCanvas", 50, new Vector2(900f, 600f), "tutorial.title");
        var tutorial = overlay.SceneObject.AddComponent<TutorialOverlay>();
        tutorial._overlay = overlay;
        var frame = UIStyle.QuietImage(overlay.Window, "VideoFrame", UIStyle.SideFill, Sprite.Rounded(10f), new Vector2(0.5f, 1f),
            new Vector2(850f, 430f), new Vector2(0f, -75f));
        var screen = UIFactory.CreateElement(frame.RectTransform, "Video");
        screen.Place(new Vector2(0.5f), new Vector2(840f, 420f), Vector2.Zero);
        tutorial.Player = screen.SceneObject.AddComponent<VideoPlayer>();
        tutorial.Player.MaxViewHalfHeight = CloseViewHalfHeight; // the car close, as the player will see theirs
        screen.SceneObject.AddComponent<VideoLoader>();
        tutorial.Player.loopPointReached += _ => tutorial.Ended();

        tutorial.SkipButton = UIStyle.MainButton(overlay.Window, "Skip", "tutorial.skip", UIStyle.Button, new Vector2(0.5f, 0f),
            new Vector2(240f, 60f), new Vector2(0f, 22f));
        tutorial.SkipButton.OnClick.AddListener(tutorial.Close);
        tutorial._buttonText = tutorial.SkipButton.SceneObject.GetComponentInChildren<Text>(true)!;
        return tutorial;
    }

    public void Open()
    {
        if (IsOpen)
            return;
        TimesShown++;
        _previousScale = Time.TimeScale;
        Time.TimeScale = 0f;
        Loc.Set(_buttonText, "tutorial.skip");
        _overlay.Open();
        Player.Stop();
        Player.Play();
    }

    public void Close()
    {
        if (!IsOpen)
            return;
        Player.Stop();
        _overlay.Close();
        Time.TimeScale = _previousScale;
    }

    private void Ended() => Loc.Set(_buttonText, "tutorial.go");

    // A player who will see the tutorial gets it read and laid out now, under the loading screen, not when Play is pressed.
    protected override void Start()
    {
        if (Achievement.checkAchievementKey(OneTimeAchievementKey.FirstGame))
            return;
        Player.GetComponent<VideoLoader>()?.Point();
        Player.Prepare();
    }

    protected override void OnDestroy()
    {
        if (IsOpen)
            Time.TimeScale = _previousScale;
    }
}
