using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.Services;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Tells the player once, in a banner at the top of the screen, that progress cannot be saved (the data folder is
/// read-only or full); the game goes on with its values kept in memory.</summary>
internal sealed class SaveWarning : Component
{
    public const float ShowSeconds = 8f;

    private SceneObject _banner = null!;
    private Text _text = null!;
    private double _hideAt = double.NaN;

    /// <summary>True once the warning has been shown.</summary>
    public bool Shown { get; private set; }

    public bool IsShowing => _banner.ActiveSelf;

    public static SaveWarning Build(World world)
    {
        var canvas = UIFactory.CreateCanvas(world, "SaveWarningCanvas", 950);
        var warning = canvas.SceneObject.AddComponent<SaveWarning>();
        var banner = UIStyle.QuietImage(canvas.RectTransform, "Banner", UIStyle.PanelSolid, Sprite.Rounded(12f),
            new Vector2(0.5f, 1f), new Vector2(900f, 64f), new Vector2(0f, -12f));
        UIStyle.QuietImage(banner.RectTransform, "Edge", UIStyle.Accent, Sprite.Rounded(3f), new Vector2(0f, 0.5f),
            new Vector2(6f, 44f), new Vector2(12f, 0f));
        warning._text = UIStyle.Label(banner.RectTransform, "Text", "", UIStyle.Body, TextAlignment.Left, new Vector2(0f, 0.5f),
            new Vector2(850f, 56f), new Vector2(30f, 0f));
        warning._text.Wrap = true;
        warning._banner = banner.SceneObject;
        banner.SceneObject.SetActive(false);
        return warning;
    }

    protected override void Update()
    {
        if (!Shown && World.Services.Find<IStorageStatus>() is { SaveFailing: true } status)
        {
            Shown = true;
            Loc.Label(_text, "save.warning", Path.GetDirectoryName(status.Location));
            _banner.SetActive(true);
            _hideAt = Time.RealTimeSinceStartup + ShowSeconds;
        }
        if (_banner.ActiveSelf && Time.RealTimeSinceStartup >= _hideAt)
            _banner.SetActive(false);
    }
}
