namespace Carena.Engine.Platform;

/// <summary>What the rate dialog shows: its texts, its three button labels and the store page "rate" opens.</summary>
/// <param name="Title">The dialog's title.</param>
/// <param name="Message">The dialog's message.</param>
/// <param name="RateLabel">The label of the button that opens the store page (answer <see cref="RateDialogAnswer.Rate"/>).</param>
/// <param name="LaterLabel">The label of the button that asks to be reminded (answer <see cref="RateDialogAnswer.Later"/>).</param>
/// <param name="DeclineLabel">The label of the button that declines (answer <see cref="RateDialogAnswer.Decline"/>).</param>
/// <param name="StoreLink">The store page opened in the browser by the rate button.</param>
public sealed record RateDialogRequest(
    string Title, string Message, string RateLabel, string LaterLabel, string DeclineLabel, string StoreLink);
