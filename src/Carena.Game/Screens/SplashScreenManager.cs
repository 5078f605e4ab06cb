using System.Collections;
using System.Globalization;
using Carena.Engine.Routines;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Carena.Game;

/// <summary>The loading screen: a percentage that climbs to 100 % over timed steps, and a label whose dots cycle.</summary>
/// <remarks>
/// Nothing real is waited for: time alone drives the steps. At 100 % the screen is over, the game goes to its menu
/// and the screens are refreshed; <see cref="Ended"/> lets the scene take the loading screen away.
/// </remarks>
public sealed class SplashScreenManager : Component
{
    /// <summary>Seconds between two changes of the dots.</summary>
    public const float DotsDelay = 0.5f;

    /// <summary>Most dots after the label.</summary>
    public const int MaxDots = 3;

    /// <summary>The label showing the percentage.</summary>
    public Text? percentageText;

    /// <summary>The loading label whose dots cycle.</summary>
    public Text? loadingText;

    /// <summary>A bar that follows the percentage, or null.</summary>
    public Image? progressBar;

    /// <summary>The timed sequence of steps.</summary>
    public List<LoadingStep> steps = [];

    /// <summary>The authored steps drive the progress (set at start).</summary>
    public bool shouldFakeLoad;

    /// <summary>The loading label's text at start, without dots.</summary>
    public string loadingInitialText = "";

    /// <summary>Current progress, as a fraction.</summary>
    public float percentage;

    /// <summary>Seconds spent in the current step.</summary>
    public float elapsed;

    /// <summary>Index of the current step.</summary>
    public int currentStep;

    /// <summary>The loading screen has finished.</summary>
    public bool over;

    /// <summary>Raised once when the loading screen is over.</summary>
    public event Action? Ended;

    /// <summary>The manager of the running scene's loading screen, or null.</summary>
    public static SplashScreenManager? Instance => World.CurrentOrNull?.Services.Find<SplashScreenManager>();

    /// <summary>True while the loading screen still covers the game (false when the scene has none).</summary>
    public static bool IsLoading(World world) => world.Services.Find<SplashScreenManager>() is { over: false, IsDestroyed: false };

    /// <summary>Applies the authoring rules: an empty list gets the two default steps; a list is sorted by its total,
    /// every step starts where the one before ends, and with two or more steps the last ends at 100 %.</summary>
    public static void ApplyAuthoringRules(List<LoadingStep> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0)
        {
            list.Add(new LoadingStep { waitingTime = 0.2f, duration = 0.5f, totalPercentage = 0.5f });
            list.Add(new LoadingStep { waitingTime = 0.25f, duration = 1f, totalPercentage = 1f });
        }
        // A stable sort: steps of equal total keep their authored order.
        var sorted = list.OrderBy(s => s.totalPercentage).ToList();
        list.Clear();
        list.AddRange(sorted);
        for (int i = 1; i < list.Count; i++)
            list[i].startingPercentage = list[i - 1].totalPercentage;
        if (list.Count >= 2)
            list[^1].totalPercentage = 1f;
    }

    /// <inheritdoc/>
    protected override void Awake() => World.Services.Set(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Services.Remove(this);

    /// <inheritdoc/>
    protected override void Start()
    {
        ApplyAuthoringRules(steps);
        shouldFakeLoad = true;
        if (percentageText is not null)
            percentageText.Content = "0%";
        if (progressBar is not null)
            progressBar.FillAmount = 0f;
        loadingInitialText = loadingText?.Content ?? "";
        StartRoutine(CycleDots(DotsDelay, MaxDots));
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (over)
            return;
        if (currentStep >= steps.Count)
        {
            // Steps that never reach 100 % (a single authored step below it) still end the screen.
            updatePercentage(1f);
            return;
        }
        var s = steps[currentStep];
        if (elapsed >= s.waitingTime)
        {
            float t = s.duration > 0f ? (elapsed - s.waitingTime) / s.duration : 1f;
            float p = s.startingPercentage + t * (s.totalPercentage - s.startingPercentage);
            updatePercentage(Math.Min(s.totalPercentage, p));
            if (t >= 1f)
            {
                elapsed = 0f;
                currentStep += 1;
            }
        }
        elapsed += Time.DeltaTime;
    }

    /// <summary>Shows a progress fraction as a whole percentage (truncated); 100 % ends the loading screen.</summary>
    public void updatePercentage(float val)
    {
        if (over)
            return;
        percentage = val;
        if (percentageText is not null)
            percentageText.Content = ((int)(val * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        if (progressBar is not null)
            progressBar.FillAmount = val;
        if (percentage >= 1f)
            End();
    }

    private void End()
    {
        over = true;
        if (GameManager.Instance is { IsDestroyed: false } gm)
            gm.gameStatus = GameStatus.Menu;
        Ended?.Invoke();
    }

    private IEnumerator CycleDots(float delay, int maxDots)
    {
        var wait = new WaitForSeconds(delay);
        do
        {
            yield return wait;
            if (loadingText is { } label)
            {
                // A translated label can change its word after the start (the table fills a frame later): the dots
                // follow the new word.
                if (!label.Content.StartsWith(loadingInitialText, StringComparison.Ordinal))
                    loadingInitialText = label.Content.TrimEnd('.');
                label.Content = label.Content.Length < loadingInitialText.Length + maxDots
                    ? label.Content + "."
                    : loadingInitialText;
            }
        }
        while (!over);
    }

    /// <summary>One timed step of the loading screen.</summary>
    public sealed class LoadingStep
    {
        /// <summary>Seconds to wait from the start of the step before its progress begins.</summary>
        public float waitingTime;

        /// <summary>Seconds its progress takes once begun.</summary>
        public float duration;

        /// <summary>Progress at the end of the step (1 = 100 %).</summary>
        public float totalPercentage;

        /// <summary>Progress at the start of the step (the previous step's total).</summary>
        public float startingPercentage;

        /// <summary>A copy of the step.</summary>
        public LoadingStep Copy() => (LoadingStep)MemberwiseClone();

        /// <inheritdoc/>
        public override string ToString() =>
            startingPercentage.ToString(CultureInfo.InvariantCulture) + "% -> " +
            totalPercentage.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
