using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Korrin.Module.SaveModule;

namespace Korrin.Module.ShopLocal;

/// <summary>A product defined by the application whose unlocked and active state lives in the saves' shop module.</summary>
/// <remarks>All products of a world share that world's shop module, bound by the first <see cref="Init"/>.</remarks>
public class ILocalProduct
{
    /// <summary>The product's identifier in the shop module.</summary>
    public string Id { get; set; } = "";

    /// <summary>The product's picture.</summary>
    public Sprite? Icon { get; set; }

    /// <summary>The product's name.</summary>
    public string? Name { get; set; }

    /// <summary>The product's description.</summary>
    public string? Descritption { get; set; }

    /// <summary>True when the product counts as unlocked from the start.</summary>
    public bool DefaultActivation { get; set; }

    /// <summary>The shop module shared by the current world's local products, or null before it is bound.</summary>
    public static ShopModule? module
    {
        get => World.Current.Services.GetOrAdd(static _ => new Binding()).Module;
        set => World.Current.Services.GetOrAdd(static _ => new Binding()).Module = value;
    }

    /// <summary>True when the shop module lists the product; a default product is unlocked the first time it is asked.</summary>
    public bool IsUnlocked
    {
        get
        {
            var shop = module;
            if (shop is null)
                return false;
            if (DefaultActivation && !shop.IsUnlocked(Id))
                Unlock();
            return shop.IsUnlocked(Id);
        }
    }

    /// <summary>True when the product is the shop module's active element.</summary>
    public bool IsActivated => module is { } shop && shop.IsActive(Id);

    /// <summary>Binds the shop module registered under "shop_module" when none is bound yet.</summary>
    // A game without player saves has products that are never unlocked by the save: no module stays bound.
    public void Init() => module ??= PlayerSaves.Instance?.GetModule<ShopModule>(PlayerSaves.SHOPMODULE_KEY);

    /// <summary>Unlocks the product in the shop module.</summary>
    public virtual void Unlock() => module?.Unlock(Id);

    /// <summary>Makes the product the active one (only when it is unlocked).</summary>
    public virtual void Activate() => module?.Activate(Id);

    private sealed class Binding
    {
        public ShopModule? Module { get; set; }
    }
}
