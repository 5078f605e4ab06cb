using System.Globalization;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;
using Korrin.API;
using Korrin.API.Model;
using Korrin.Tools.Extensions;
using Korrin.Module.Language;

namespace Korrin.Hub;

/// <summary>The hub's profile page: the player's name, picture and best score, read from the server once the kit has started.</summary>
/// <remarks>Without a picture of their own the player gets the initial of their name on a disc.</remarks>
public class LoginPage : AbstractPage
{
    /// <summary>The player's name (scene data).</summary>
    public Text? UserName;

    /// <summary>The player's best score (scene data).</summary>
    public Text? BestScore;

    /// <summary>The player's picture (scene data).</summary>
    public Image? Picture;

    /// <summary>The initial shown on the picture's disc when there is no picture (scene data).</summary>
    public Text? Initial;

    /// <summary>The profile shown, once read.</summary>
    public SelfUser? Profile { get; private set; }

    /// <inheritdoc/>
    public override string Name => "Profile";

    /// <inheritdoc/>
    public override void AfterInit()
    {
        Loader?.SetActive(true);
        // The kit answers its start at once once its settings are read, while the account may still be opening.
        if (SDK.Instance.Starting is { } starting)
            starting.ThenInMainThread(_ => Load()).Done(_ => { }, OnFailed);
        else
            Load();
    }

    private void Load()
    {
        if (!this.Alive())
            return;
        if (SDK.Instance.Account is not { } account)
        {
            OnFailed(new InvalidOperationException("The kit has no account."));
            return;
        }
        account.ReloadMyself()
            .ThenInMainThread(user =>
            {
                if (this.Alive())
                    Show(user);
            })
            .CatchInMainThread(OnFailed)
            .Done(_ => { }, _ => { });
    }

    private void OnFailed(Exception e)
    {
        World.Log.Error("Error:" + e.Message);
        if (!this.Alive())
            return;
        Loader?.SetActive(false);
        ShowMessage(OfflineKey);
    }

    private void Show(SelfUser user)
    {
        Profile = user;
        Loader?.SetActive(false);
        string name = user.Name ?? "";
        if (UserName is not null)
            UserName.Content = name;
        if (BestScore is not null)
            BestScore.Content = NumberText.Whole(user.BestScore);
        if (Initial is not null)
            Initial.Content = name.Length > 0 ? char.ToUpperInvariant(name[0]).ToString() : "?";
        if (user.PictureUrl is null && user.FacebookId is null)
            return;
        user.ProfilePicture
            .ThenInMainThread(sprite =>
            {
                if (!this.Alive() || Picture is not { } picture)
                    return;
                picture.Sprite = sprite;
                picture.Color = Color.White;
                Initial?.SceneObject.SetActive(false);
            })
            .CatchInMainThread(e => World.Log.Error("Error:" + e.Message))
            .Done(_ => { }, _ => { });
    }
}
