/*
 * Builds the hub's profile page as a LoginPage with empty texts and hands it to the hub's Build,
 * which hides it; LoginPage.Show later fills in the name, best score and picture.
 */
using System.Numerics;
using Carena.Engine.Rendering;
using Carena.Engine.UI;

namespace Korrin.Hub;

public static partial class HubScene
{
    // The profile page: the player's picture (or initial), name and best score, centred.
    private static LoginPage BuildProfile(RectTransform pages)
    {
        var rect = UIFactory.CreateElement(pages, "ProfilePage");
        rect.Stretch();
        var page = rect.SceneObject.AddComponent<LoginPage>();
        var centre = new Vector2(0.5f);
        var disc = HubLook.Quiet(rect, "Picture", HubLook.SideFill, Sprite.Circle, centre, new Vector2(160f, 160f),
            new Vector2(0f, 130f));
        // The disc is a placeholder: Show swaps in the loaded picture and turns the tint white, so
        // the side fill colour does not stain it.
        page.Picture = disc;
        // A child of the disc, so it sits centred on it; Show hides it once a picture has loaded.
        page.Initial = HubLook.Label(disc.RectTransform, "Initial", "", 72f, TextAlignment.Center, centre,
            new Vector2(160f, 100f), Vector2.Zero, bold: true);
        page.UserName = HubLook.Label(rect, "UserName", "", HubLook.Title, TextAlignment.Center, centre,
            new Vector2(800f, 52f), new Vector2(0f, 10f), bold: true);
        var best = HubLook.Localized(rect, "BestLabel", "hub.profile.best", "BEST SCORE", HubLook.Small, TextAlignment.Center,
            centre, new Vector2(400f, 24f), new Vector2(0f, -56f), bold: true);
        best.Color = HubLook.Muted;
        page.BestScore = HubLook.Label(rect, "BestScore", "", 48f, TextAlignment.Center, centre, new Vector2(400f, 64f),
            new Vector2(0f, -104f), bold: true);
        page.BestScore.Color = HubLook.Gold;
        page.Loader = HubLook.Spinner(rect, "Loader", centre, new Vector2(0f, -200f));
        // Hidden here because AfterInit turns it on when loading begins.
        page.Loader.SetActive(false);
        page.Message = Message(rect);
        return page;
    }
}
