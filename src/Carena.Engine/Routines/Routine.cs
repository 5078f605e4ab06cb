using System.Collections;
using Carena.Engine.Scene;

namespace Carena.Engine.Routines;

/// <summary>A routine running across frames on behalf of a component; yield it to wait for its end.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal long ResumeFrame;
    internal double ResumeTime;
    internal Func<bool>? Condition;
    internal bool ConditionNegated;
    internal Routine? Awaited;

    internal Routine(Component owner) => Owner = owner;

    /// <summary>The component the routine belongs to; it ends with it.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine has run to its end or been stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the routine was stopped before its end (its owner ended, or it was stopped, or it threw).</summary>
    public bool WasStopped { get; internal set; }
}

internal enum WaitKind
{
    None,
    NextFrame,
    Seconds,
    RealSeconds,
    EndOfFrame,
    Condition,
    Routine,
}
