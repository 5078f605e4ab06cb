/*
 * Turns lifecycle calls into text lines that tests compare for order and frame, and lets a test
 * run its own code inside Start or Update through optional callbacks.
 */
using Carena.Engine.Scene;

namespace Carena.Engine.Tests.Scene;

/// <summary>A component that writes every lifecycle call it gets into a shared journal.</summary>
public sealed class Recorder : Component
{
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "";
    public Action<Recorder>? OnUpdate { get; set; }
    public Action<Recorder>? OnStart { get; set; }

    /// <summary>
    /// Gives lines such as a.Start@1, from label, call and the world's current frame count.
    /// </summary>
    private void Note(string what) => Journal.Add($"{Label}.{what}@{World.Time.FrameCount}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void OnDisable() => Note("OnDisable");
    protected override void Start()
    {
        Note("Start");
        OnStart?.Invoke(this);
    }

    protected override void Update()
    {
        // Noted before the callback, so the line is there even when the callback throws.
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDestroy() => Note("OnDestroy");
}
