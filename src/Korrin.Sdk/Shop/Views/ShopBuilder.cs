using System.Numerics;
using Carena.Engine.Scene;
using Korrin.Module.ShopOnline;

namespace Korrin.Tools.Shop.Views;

/// <summary>Fills one content area per category with one line per product, copied from <see cref="lineTemplate"/>.</summary>
/// <remarks>
/// Categories are taken in the catalogue's key order; categories beyond the content areas, and areas beyond the
/// categories, are left alone. A catalogue of any product type derived from <see cref="Product"/> can be shown.
/// </remarks>
public class ShopBuilder : Component
{
    /// <summary>The line copied for each product; its root carries a <see cref="ShopLine"/> (scene data).</summary>
    public Carena.Engine.Scene.Template? lineTemplate;

    /// <summary>One content area per category, in category order (scene data).</summary>
    public List<Transform> contentsPerCategories = [];

    /// <summary>Scene data; the builder's operations do not use it.</summary>
    public string? debugJSON;

    /// <summary>The lines made, in order.</summary>
    public List<ShopLine> Lines { get; } = [];

    /// <summary>The first builder started in the current world, or null.</summary>
    public static ShopBuilder? Instance => World.CurrentOrNull?.Services.Find<ShopBuilder>();

    /// <inheritdoc/>
    protected override void Start()
    {
        if (Instance is null)
            World.Services.Set(this);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Services.Remove(this);

    /// <summary>Fills the content areas from a manager's catalogue.</summary>
    public void Init<T>(ShopManager<T> manager) where T : Product, new()
    {
        ArgumentNullException.ThrowIfNull(manager);
        Fill(manager.CategorizedProducts.Select(p => new KeyValuePair<string, IReadOnlyList<Product>>(p.Key, p.Value)).ToList());
    }

    /// <summary>Fills the content areas from categories in order.</summary>
    public void Fill(IReadOnlyList<KeyValuePair<string, IReadOnlyList<Product>>> categories)
    {
        ArgumentNullException.ThrowIfNull(categories);
        for (int index = 0; index < categories.Count && index < contentsPerCategories.Count; index++)
            FillCategory(categories[index].Key, categories[index].Value, index);
    }

    /// <summary>Fills content area <paramref name="counter"/> with the products.</summary>
    public virtual void FillCategory(string name, IReadOnlyList<Product> products, int counter) =>
        FillContent(products, contentsPerCategories[counter]);

    /// <summary>One line per product under the content area, in order.</summary>
    public virtual void FillContent(IReadOnlyList<Product> products, Transform content)
    {
        ArgumentNullException.ThrowIfNull(products);
        ArgumentNullException.ThrowIfNull(content);
        if (lineTemplate is null)
            return;
        foreach (var product in products)
        {
            var o = World.Instantiate(lineTemplate, content);
            o.Transform.Position = Vector3.Zero;
            o.Transform.Rotation = Quaternion.Identity;
            if (o.GetComponent<ShopLine>() is { } line)
            {
                line.Init(product);
                Lines.Add(line);
            }
        }
    }
}
