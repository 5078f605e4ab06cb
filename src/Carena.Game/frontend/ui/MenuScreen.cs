/*
 * Assembles the menu canvas and leaves on the UIManager the parts that later code needs: two
 * buttons, the new-car marker and six record texts. Build places the title, buttons and hint
 * itself and calls BuildRecords for the panel, which uses Header and Value to fill two columns.
 * BuildCanvases calls Build once per UIManager and keeps the result as MenuCanvas. Nothing here
 * reads a stored record, so the panel shows zeros until its texts are written.
 */
using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>Builds the main menu: the title, the Play button, the records panel and the cars button.</summary>
/// <remarks>The menu has no backdrop: the computer cars keep driving behind it.</remarks>
internal static class MenuScreen
{
    public static Canvas Build(World world, UIManager ui)
    {
        var canvas = UIFactory.CreateCanvas(world, "MenuCanvas", sortingOrder: 20);
        var root = canvas.RectTransform;
        var top = new Vector2(0.5f, 1f);

        UIStyle.Label(root, "Title", "CARENA", UIStyle.Title, TextAlignment.Center, top,
            new Vector2(800f, 90f), new Vector2(0f, -36f), bold: true);
        var tagline = UIStyle.Label(root, "Tagline", "Eat, grow, bump them all", UIStyle.Body,
            TextAlignment.Center, top, new Vector2(800f, 32f), new Vector2(0f, -124f));
        tagline.Color = UIStyle.Muted;

        var play = UIStyle.MainButton(root, "Play", "PLAY", UIStyle.BigButton, new Vector2(0.5f, 0f),
            new Vector2(360f, 96f), new Vector2(0f, 84f));
        // Game is looked up at each click, not while building, so a click without a game does
        // nothing.
        play.OnClick.AddListener(() => ui.Game?.Play());
        ui.PlayButton = play;

        var shop = UIStyle.SideButton(root, "Shop", "CARS", new Vector2(1f, 0.5f), new Vector2(220f, 64f),
            new Vector2(-32f, 0f));
        shop.OnClick.AddListener(() => ui.Game?.GoToShop());
        ui.ShopButton = shop;
        var dot = UIStyle.QuietImage(shop.GetComponent<RectTransform>()!, "NewMarker", UIStyle.Accent, Sprite.Circle,
            new Vector2(1f, 1f), new Vector2(18f, 18f), new Vector2(6f, 6f));
        // The marker starts hidden; whoever wants it shown activates the object kept in
        // shopNewMarker.
        dot.SceneObject.SetActive(false);
        ui.shopNewMarker = dot.SceneObject;

        BuildRecords(root, ui);

        // This is fixed text. ScreenKeys handles the menu's Enter key through the "Submit" button,
        // so a changed binding needs a change here as well.
        var hint = UIStyle.Label(root, "Hint", "Play: Enter    Steer: drag, WASD or arrows    Boost: Space    Pause: Esc",
            UIStyle.Small, TextAlignment.Center, new Vector2(0.5f, 0f), new Vector2(900f, 28f),
            new Vector2(0f, 28f));
        hint.Color = UIStyle.Muted;
        return canvas;
    }

    private static void BuildRecords(RectTransform root, UIManager ui)
    {
        var panel = UIStyle.QuietPanel(root, "Records", new Vector2(0f, 0.5f), new Vector2(330f, 224f),
            new Vector2(32f, 0f)).RectTransform;
        var corner = new Vector2(0f, 1f);
        var caption = UIStyle.Label(panel, "Caption", "YOUR RECORDS", UIStyle.Small,
            TextAlignment.Left, corner, new Vector2(300f, 24f), new Vector2(20f, -14f), bold: true);
        caption.Color = UIStyle.Muted;
        Header(panel, "BestHeader", "BEST", 170f);
        Header(panel, "LastHeader", "LAST", 260f);
        string[] rows = ["Score", "Kills", "Time"];
        // Slots 0 to 2 hold the best values and 3 to 5 the last ones, both in the order of rows.
        var texts = new Text[6];
        for (int r = 0; r < rows.Length; r++)
        {
            // Rows step down by 42 from the panel's top: -92, -134, -176.
            float y = -92f - r * 42f;
            UIStyle.Label(panel, rows[r] + "Label", rows[r], UIStyle.Body, TextAlignment.Left,
                corner, new Vector2(110f, 32f), new Vector2(20f, y));
            // Row 2 is the time, so its placeholder is in minutes-and-seconds form.
            string zero = r == 2 ? "00:00" : "0";
            texts[r] = Value(panel, "Best" + rows[r], zero, 170f, y);
            texts[r + 3] = Value(panel, "Last" + rows[r], zero, 260f, y);
        }
        ui.bestScore = texts[0];
        ui.bestKills = texts[1];
        ui.bestTime = texts[2];
        ui.lastScore = texts[3];
        ui.lastKills = texts[4];
        ui.lastTime = texts[5];
    }

    private static void Header(RectTransform panel, string name, string content, float x)
    {
        // Header and Value both subtract 45, half their width of 90, so a heading lines up with
        // its figures. Columns 170 and 260 give offsets 125 and 215: the cells touch but do not
        // overlap.
        var t = UIStyle.Label(panel, name, content, UIStyle.Small, TextAlignment.Center,
            new Vector2(0f, 1f), new Vector2(90f, 24f), new Vector2(x - 45f, -50f), bold: true);
        t.Color = UIStyle.Accent;
    }

    private static Text Value(RectTransform panel, string name, string zero, float x, float y) =>
        UIStyle.Label(panel, name, zero, UIStyle.Body, TextAlignment.Center, new Vector2(0f, 1f),
            new Vector2(90f, 32f), new Vector2(x - 45f, y), bold: true);
}
