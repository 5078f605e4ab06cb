using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>The HUD's marks of the run's boosts, under the run's figures: "SHIELD 8 s" while the Shield's longer
/// protection lasts, "MAGNET 42 s" while the Magnet pulls; nothing without a boost.</summary>
internal sealed class BoostMarks : Component
{
    private Text? _text;
    private string _shown = "";

    /// <summary>What the marks show now ("" for none).</summary>
    public string Shown => _shown;

    public static BoostMarks Build(RectTransform root)
    {
        var text = UIStyle.Label(root, "BoostMarks", "", UIStyle.Body, TextAlignment.Left, new Vector2(0f, 1f),
            new Vector2(300f, 30f), new Vector2(20f, -156f), bold: true);
        text.Color = UIStyle.Gold;
        text.RaycastTarget = false;
        return text.SceneObject.AddComponent<BoostMarks>();
    }

    /// <inheritdoc/>
    protected override void Awake() => _text = GetComponent<Text>();

    /// <inheritdoc/>
    protected override void Update()
    {
        string marks = "";
        if (GameManager.InstanceOrNull is { gameStatus: GameStatus.Playing, player: { } human } && human.obj.Alive())
        {
            var boosts = RunBoosts.Of(World);
            if (boosts.Has(BoostKind.Shield) && human.obj.GetComponent<InvincibilityHandler>() is { } shield)
                marks = Mark("hud.boost_shield", shield.invincibilityDuration - shield.totalTime);
            if (boosts.Has(BoostKind.Magnet) && human.obj.GetComponent<MagnetPull>() is { IsPulling: true } magnet)
                marks = (marks.Length > 0 ? marks + "   " : "") + Mark("hud.boost_magnet", magnet.SecondsLeft);
        }
        if (marks == _shown)
            return;
        _shown = marks;
        if (_text is not null)
            _text.Content = marks;
    }

    private static string Mark(string key, float secondsLeft) => Loc.Format(key, (int)MathF.Ceiling(MathF.Max(0f, secondsLeft)));
}
