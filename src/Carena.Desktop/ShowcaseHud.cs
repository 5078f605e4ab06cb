using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Desktop;

/// <summary>
/// The showcase's screen UI: time and explosions top left, an announcement top centre, the followed car's boost
/// meter bottom right (a radial fill), and a pause panel on Escape with Resume and Quit.
/// </summary>
internal sealed class ShowcaseHud : Component
{
    private Text _stats = null!;
    private Text _announcement = null!;
    private Image _boostFill = null!;
    private float _announceLeft;
    private int _shownSeconds = -1;
    private int _shownExplosions = -1;
    private int _explosions;

    public ShowcaseDriver? Followed { get; set; }

    /// <summary>Builds the HUD's canvas (with the event system) into a world.</summary>
    public static ShowcaseHud Build(World world)
    {
        UIFactory.CreateEventSystem(world);
        var canvas = UIFactory.CreateCanvas(world, "HUD", sortingOrder: 10);
        var root = canvas.RectTransform;
        var hud = canvas.SceneObject.AddComponent<ShowcaseHud>();

        var panel = UIFactory.CreatePanel(root, "Stats");
        panel.RectTransform.Place(new Vector2(0f, 1f), new Vector2(380f, 52f), new Vector2(16f, -16f));
        panel.RaycastTarget = false;
        hud._stats = UIFactory.CreateText(panel.RectTransform, "Text", "", 24f, TextAlignment.Left);
        hud._stats.RectTransform.Stretch(14f);

        hud._announcement = UIFactory.CreateText(root, "Announcement", "", 28f);
        hud._announcement.Bold = true;
        hud._announcement.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(600f, 48f), new Vector2(0f, -24f));

        var ring = UIFactory.CreateImage(root, "BoostBack", UIFactory.PanelColor, Sprite.Circle);
        ring.RectTransform.Place(new Vector2(1f, 0f), new Vector2(120f, 120f), new Vector2(-32f, 32f));
        ring.RaycastTarget = false;
        hud._boostFill = UIFactory.CreateImage(ring.RectTransform, "BoostFill", UIFactory.AccentColor,
            new Sprite(SpriteShape.Ring, Thickness: 0.25f));
        hud._boostFill.RectTransform.Stretch(6f);
        hud._boostFill.FillMethod = FillMethod.Radial360;
        hud._boostFill.RaycastTarget = false;
        var label = UIFactory.CreateText(ring.RectTransform, "Label", "BOOST", 20f);
        label.Bold = true;
        label.RectTransform.Stretch();

        // Escape pauses behind the engine's own panel (Resume, Quit).
        new SceneObject(world, "Pause").AddComponent<PausePanel>();
        return hud;
    }

    /// <summary>Shows a line at the top of the screen for a moment.</summary>
    public void Announce(string text)
    {
        _explosions++;
        _announcement.Content = text;
        _announcement.Enabled = true;
        _announceLeft = 2f;
    }

    protected override void Update()
    {
        int seconds = (int)Time.TimeAsDouble;
        if (seconds != _shownSeconds || _explosions != _shownExplosions)
        {
            // Only when a figure changes: the text is built at most about once a second.
            _shownSeconds = seconds;
            _shownExplosions = _explosions;
            _stats.Content = $"Time {seconds / 60}:{seconds % 60:00}    Explosions {_explosions}";
        }
        if (_announceLeft > 0f)
        {
            _announceLeft -= Time.UnscaledDeltaTime;
            _announcement.Color = Color.White.WithAlpha(Math.Clamp(_announceLeft / 0.3f, 0f, 1f));
            if (_announceLeft <= 0f)
                _announcement.Enabled = false;
        }
        if (Followed is not null)
            _boostFill.FillAmount = Followed.BoostMeter;
    }
}
