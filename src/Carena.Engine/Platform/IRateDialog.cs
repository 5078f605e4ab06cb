namespace Carena.Engine.Platform;

/// <summary>The rate dialog: invites the player to rate the game and reports which button was pressed.</summary>
public interface IRateDialog
{
    /// <summary>True while a dialog is on screen.</summary>
    bool IsShowing { get; }

    /// <summary>Shows the dialog; the rate button opens <see cref="RateDialogRequest.StoreLink"/>, and the answer's code arrives once.</summary>
    /// <exception cref="InvalidOperationException">A dialog is already on screen.</exception>
    void Show(RateDialogRequest request, Action<int> onAnswer);
}
