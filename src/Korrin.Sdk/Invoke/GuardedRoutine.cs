using System.Collections;
using Carena.Engine.Scene;

namespace Korrin.Module.Invoke;

/// <summary>Runs a step's routine inside the runner; an exception ends that routine only, and is logged.</summary>
internal sealed class GuardedRoutine(IEnumerator inner, Component owner) : IEnumerator
{
    public object? Current => inner.Current;

    public bool MoveNext()
    {
        try
        {
            return inner.MoveNext();
        }
        catch (Exception e)
        {
            owner.World.Log.Exception(e, "Error:a sequence routine failed");
            return false;
        }
    }

    public void Reset() => inner.Reset();
}
