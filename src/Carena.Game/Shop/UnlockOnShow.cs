using Carena.Engine.Rendering;
using Carena.Engine.Scene;

namespace Carena.Game;

/// <summary>Plays a tile's unlock animation when the tile comes into view, if it was asked for while the catalogue was hidden.</summary>
/// <remarks>An animator asked to play while its object is hidden keeps the trigger set but plays nothing; this plays it on show.</remarks>
internal sealed class UnlockOnShow : Component
{
    protected override void OnEnable()
    {
        if (GetComponent<Animator>() is not { Enabled: true } animator || !animator.GetTrigger(ShopCar.UnlockTrigger))
            return;
        animator.ResetTrigger(ShopCar.UnlockTrigger);
        animator.SetTrigger(ShopCar.UnlockTrigger);
    }
}
