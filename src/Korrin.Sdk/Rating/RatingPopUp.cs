using Carena.Engine.Platform;
using Carena.Engine.Scene;
using Korrin.API.NET;
using Korrin.Libs.JSON;
using Korrin.Module.Cache;
using Korrin.Promises;

namespace Korrin.Module.Rating;

/// <summary>Shows the rate dialog at most once per installation, after a number of earlier requests were turned down.</summary>
/// <remarks>
/// Whether the dialog was shown and how many requests were refused are saved in the data cache under
/// "RATE_POPUP" (kept on logout), so they survive restarts and account changes. The state of the running
/// game belongs to the current world. Main thread only.
/// </remarks>
public static class RatingPopUp
{
    /// <summary>The data cache key of the saved state.</summary>
    public const string CACHE_KEY = "RATE_POPUP";

    /// <summary>The message of the refusal when the dialog is not due or was already shown.</summary>
    public const string NotYetMessage = "Not Yet.";

    /// <summary>The message of the refusal in a world without a rate dialog (a headless run).</summary>
    public const string NoDialogMessage = "No rate dialog is installed on this platform.";

    /// <summary>The dialog's button labels: rate, remind later, decline.</summary>
    public const string RateLabel = "RATE APP", LaterLabel = "LATER", DeclineLabel = "NO, THANKS";

    /// <summary>The path and query of the store's details page, followed by the application's identifier.</summary>
    public const string StorePath = "/store/apps/details?id=";

    /// <summary>Requests to refuse before the dialog may appear.</summary>
    public static int numberToCall => State.numberToCall;

    /// <summary>Requests refused so far (saved).</summary>
    public static int numberCalls => State.numberCalls;

    /// <summary>True once the dialog has been shown (saved; never cleared).</summary>
    public static bool alreadyDisplayed => State.alreadyDisplayed;

    private static RatingState State => World.Current.Services.GetOrAdd(static _ => new RatingState());

    /// <summary>Sets the number of requests to refuse first and loads the saved state (missing or damaged: never shown, none refused).</summary>
    public static void Init(int numberOfCalls)
    {
        var state = State;
        state.numberToCall = numberOfCalls;
        DataCache.Initialize();
        var saved = DataCache.GetJSONObject(CACHE_KEY) ?? JsonValue.NewObject();
        state.alreadyDisplayed = saved["displayed"].AsBool;
        state.numberCalls = saved["numberCalls"].AsInt;
    }

    /// <summary>Shows the dialog when it is due: the promise gets the player's answer.</summary>
    /// <remarks>
    /// While fewer requests than <see cref="numberToCall"/> were refused, or once the dialog was shown, the promise is
    /// rejected with "Not Yet." (and a refusal before the first showing is counted and saved). Otherwise the dialog
    /// is marked shown and saved before it opens, with the buttons "RATE APP", "LATER" and "NO, THANKS": rating
    /// opens the store page and answers <see cref="MESSAGE_STATE.RATED"/>, later answers
    /// <see cref="MESSAGE_STATE.REMIND"/>, declining <see cref="MESSAGE_STATE.DECLINED"/>. A world without a rate
    /// dialog rejects the request and leaves the state as it was.
    /// </remarks>
    public static IPromise<MESSAGE_STATE> ShowRatePopUp(string title, string message)
    {
        var state = State;
        if (state.numberCalls < state.numberToCall || state.alreadyDisplayed)
        {
            if (!state.alreadyDisplayed)
            {
                state.numberCalls++;
                Save(state);
            }
            return Promise<MESSAGE_STATE>.Rejected(new KorrinError(NotYetMessage));
        }
        var world = World.Current;
        if (world.Services.Find<IRateDialog>() is not { } dialog)
            return Promise<MESSAGE_STATE>.Rejected(new KorrinError(NoDialogMessage));
        state.alreadyDisplayed = true;
        Save(state);
        var answer = new Promise<MESSAGE_STATE>();
        var options = KorrinKit.Of(world).Options;
        string link = options.StoreAddress.TrimEnd('/') + StorePath
            + Uri.EscapeDataString(options.ApplicationIdentifier);
        try
        {
            dialog.Show(new RateDialogRequest(title ?? "", message ?? "", RateLabel, LaterLabel, DeclineLabel, link),
                code => answer.TryResolve(FromCode(code)));
        }
        catch (InvalidOperationException e)
        {
            answer.TryReject(new KorrinError(e.Message, e));
        }
        return answer;
    }

    /// <summary>The answer of a dialog code: 0 rated (the store page was opened), 1 remind, 2 declined, anything else rated.</summary>
    public static MESSAGE_STATE FromCode(int code) => code switch
    {
        RateDialogAnswer.Rate => MESSAGE_STATE.RATED,
        RateDialogAnswer.Later => MESSAGE_STATE.REMIND,
        RateDialogAnswer.Decline => MESSAGE_STATE.DECLINED,
        _ => MESSAGE_STATE.RATED,
    };

    private static void Save(RatingState state)
    {
        var saved = JsonValue.NewObject();
        saved.Add("displayed", state.alreadyDisplayed);
        saved.Add("numberCalls", state.numberCalls);
        DataCache.CacheJSONObject(saved, CACHE_KEY, -1, TIME_UNIT.Milliseconds, true);
    }
}
