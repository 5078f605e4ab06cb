using System.Collections;
using System.Numerics;
using Carena.Engine.Routines;
using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.Hub.Apps;
using Korrin.Module.CrossPromotion;
using Korrin.Module.Invoke;
using Korrin.Tools.Extensions;

namespace Korrin.Hub;

/// <summary>The hub's page of the maker's other applications: a grid of icons, three to a row, and the featured application.</summary>
/// <remarks>The list is asked for once the featured picture has finished loading. A failed list is logged and says so on the page.</remarks>
public class AppsPage : AbstractPage
{
    /// <summary>Columns of the grid.</summary>
    public const int Columns = 3;

    /// <summary>The key of the message shown when the list cannot be read.</summary>
    public const string FailedKey = "hub.apps.failed";

    private static readonly WaitForSeconds FeaturePoll = new(0.1f);

    /// <summary>The template of a grid cell; its root carries an <see cref="AppLineBehaviour"/> (scene data).</summary>
    public Carena.Engine.Scene.Template? AppIconTemplate;

    /// <summary>The grid's rectangle, with a grid layout (scene data).</summary>
    public RectTransform? AppList;

    /// <summary>Shown once the grid is filled (scene data).</summary>
    public SceneObject? AppContainer;

    /// <summary>The featured application (scene data).</summary>
    public HUBFeatureImage? FeatureImage;

    /// <summary>The grid's cells, in list order.</summary>
    public List<AppLineBehaviour> Cells { get; } = [];

    /// <summary>True once the grid is filled.</summary>
    public bool Filled { get; private set; }

    /// <inheritdoc/>
    public override string Name => "Apps";

    /// <inheritdoc/>
    public override void AfterInit() =>
        Sequence.Create()
            .AddMethod(WaitForFeature())
            .AddMethod(AskForApps)
            .Run(0f);

    /// <summary>Waits, 0.1 s at a time, while the featured picture is loading.</summary>
    public IEnumerator WaitForFeature()
    {
        yield return null;
        while (FeatureImage is { IsLoading: true })
            yield return FeaturePoll;
    }

    private void AskForApps()
    {
        if (!this.Alive())
            return;
        GlobalAppManager.GetOtherApps(null)
            .ThenInMainThread(apps =>
            {
                if (this.Alive())
                    Fill(apps);
            })
            .CatchInMainThread(e =>
            {
                World.Log.Error("Error:" + e.Message);
                if (!this.Alive())
                    return;
                Loader?.SetActive(false);
                ShowMessage(FailureKey(e, FailedKey));
            })
            .Done(_ => { }, _ => { });
    }

    private void Fill(List<CrossPromotionModel> apps)
    {
        if (AppList is { } list && AppIconTemplate is { } template)
        {
            foreach (var model in apps)
            {
                var o = World.Instantiate(template, list.Transform);
                o.Transform.LocalPosition = Vector3.Zero;
                o.Transform.LocalRotation = Quaternion.Identity;
                if (o.GetComponent<AppLineBehaviour>() is { } cell)
                {
                    cell.Init(model);
                    Cells.Add(cell);
                }
            }
            if (list.GetComponent<GridLayout>() is { } grid)
            {
                int rows = (apps.Count + Columns - 1) / Columns;
                float grow = rows * (grid.Spacing.Y + grid.CellSize.Y) - grid.Spacing.Y + grid.Padding.Top;
                if (rows > 0)
                    list.SizeDelta += new Vector2(0f, grow);
            }
        }
        AppContainer?.SetActive(true);
        Loader?.SetActive(false);
        Filled = true;
    }
}
