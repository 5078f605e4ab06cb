/*
 * Checks the shop's views in a bare scene, with no server: products are made from small JSON texts
 * and handed to the builder directly. PendingLine replaces the real line, remembering the product
 * it was given and leaving each action's promise open, so a test decides when and how an action
 * ends. Frames are stepped after components are added, before their results are read.
 */
using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.Libs.JSON;
using Korrin.Module.ShopOnline;
using Korrin.Promises;
using Korrin.Sdk.Tests.Threading;
using Korrin.Tools.Shop.Views;

namespace Korrin.Sdk.Tests.Shop;

/// <summary>The shop's list views: one line per product in the first categories' areas, and a line's tap guard.</summary>
public sealed class ShopViewsTests
{
    /// <summary>A line whose action stays pending until the test settles it.</summary>
    private sealed class PendingLine : ShopLine
    {
        /// <summary>
        /// Gets one entry per run of the action, so its count is the number of taps that passed the
        /// guard.
        /// </summary>
        public List<Promise<bool>> Actions { get; } = [];

        public Product? Shown { get; private set; }

        public override void Init(Product product) => Shown = product;

        public override IPromise<bool> CallbackOnClick()
        {
            var p = new Promise<bool>();
            Actions.Add(p);
            return p;
        }
    }

    /// <summary>
    /// The ids are put into the JSON text as they are, so they must not contain quotes or
    /// backslashes.
    /// </summary>
    private static Product Make(string category, string id)
    {
        var p = new Product();
        p.Init(JsonValue.Parse($"{{\"category_id\":\"{category}\",\"product_id\":\"{id}\"}}"));
        return p;
    }

    /// <summary>
    /// Builds a new object for each line. It adds no Button, yet the tap test finds one after a
    /// step.
    /// </summary>
    private static Carena.Engine.Scene.Template LineTemplate() => new("Line", w =>
    {
        var o = new SceneObject(w, "Line");
        o.AddComponent<RectTransform>();
        o.AddComponent<PendingLine>();
        return o;
    });

    [Fact]
    public void Three_categories_and_two_areas_show_the_first_two_categories_in_key_order()
    {
        using var kit = new KitHost();
        var holder = new SceneObject(kit.World, "Shop");
        var builder = holder.AddComponent<ShopBuilder>();
        builder.lineTemplate = LineTemplate();
        var areas = new[] { new SceneObject(kit.World, "A"), new SceneObject(kit.World, "B") };
        // Areas are matched to categories by position: the first area takes the first category.
        builder.contentsPerCategories.AddRange(areas.Select(a => a.Transform));
        kit.Step();
        Assert.Same(builder, ShopBuilder.Instance);
        // A builder added later must not take over Instance from the first.
        var second = new SceneObject(kit.World, "Other").AddComponent<ShopBuilder>();
        kit.Step();
        Assert.Same(builder, ShopBuilder.Instance);

        builder.Fill([
            new("boosts", [Make("boosts", "b1")]),
            new("cars", [Make("cars", "c1"), Make("cars", "c2")]),
            new("skins", [Make("skins", "s1")]),
        ]);
        Assert.Equal(["b1"], Shown(areas[0]));
        Assert.Equal(["c1", "c2"], Shown(areas[1]));
        // One line for boosts and two for cars make three; "skins" has no area left, so s1 gets no
        // line at all.
        Assert.Equal(3, builder.Lines.Count);
        _ = second;
    }

    /// <summary>
    /// Reads the children in order, so the comparisons check the order of the lines too.
    /// </summary>
    private static List<string?> Shown(SceneObject area) =>
        area.Transform.Children.Select(c => c.SceneObject.GetComponent<PendingLine>()!.Shown!.ProductId).ToList();

    [Fact]
    public void Two_quick_taps_run_the_action_once_a_tap_after_it_resolved_runs_it_again_and_a_rejected_one_stops_the_line()
    {
        using var kit = new KitHost();
        var o = kit.World.Instantiate(LineTemplate());
        var line = o.GetComponent<PendingLine>()!;
        kit.Step();
        var button = o.GetComponent<Button>();
        Assert.NotNull(button);

        button.OnClick.Invoke();
        // The first action is still pending at this point, so the second tap is dropped.
        button.OnClick.Invoke();
        Assert.Single(line.Actions);
        Assert.True(line.alreadyClicked);
        // Resolved with false on purpose: the guard opens because the promise resolved, whatever
        // its value.
        line.Actions[0].Resolve(false);
        Assert.False(line.alreadyClicked);
        button.OnClick.Invoke();
        Assert.Equal(2, line.Actions.Count);

        // A rejection does not open the guard, so the tap that follows adds no third action.
        line.Actions[1].Reject(new InvalidOperationException("refused"));
        button.OnClick.Invoke();
        Assert.Equal(2, line.Actions.Count);
        // The base line has no action of its own, so a line that can be tapped must override
        // CallbackOnClick.
        Assert.Throws<NotImplementedException>(() => new ShopLine().CallbackOnClick());
    }
}
