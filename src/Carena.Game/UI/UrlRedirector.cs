using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>A button behaviour that opens a web address when pressed, at most once a second.</summary>
public sealed class UrlRedirector : Component
{
    /// <summary>Seconds after a press before the next one opens the address again.</summary>
    public const float Cooldown = 1f;

    /// <summary>The address to open.</summary>
    public string url = "";

    /// <summary>A press may open the address now.</summary>
    public bool ready = true;

    /// <inheritdoc/>
    protected override void Start()
    {
        // Our buttons have no keyboard or controller navigation to turn off; the press is what opens the link.
        GetComponent<Button>()?.OnPress.AddListener(() => click(url));
    }

    private double _readyAt;

    /// <summary>Opens the address unless a press opened it less than a second ago.</summary>
    /// <remarks>The second is also checked on the real clock, so a panel hidden (or a game paused) within it never leaves the button dead.</remarks>
    public void click(string address)
    {
        double now = Time.RealTimeSinceStartup;
        if (!ready && now < _readyAt)
            return;
        ready = false;
        _readyAt = now + Cooldown;
        Tools.openURL(address);
        Invoke(() => ready = true, Cooldown);
    }
}
