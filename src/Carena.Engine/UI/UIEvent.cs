using Carena.Engine.Scene;

namespace Carena.Engine.UI;

/// <summary>A list of parameterless listeners a widget calls (a button's click).</summary>
/// <remarks>
/// Listeners run in the order they were added. One that throws is logged and the others still run, so a faulty
/// handler never takes the game down. Adding or removing listeners while the event runs affects the next run.
/// </remarks>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = [];
    private Action[] _snapshot = [];
    private bool _dirty;

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    /// <summary>Removes one listener (the last one added if it was added twice).</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i < 0)
            return;
        _listeners.RemoveAt(i);
        _dirty = true;
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    /// <summary>Calls every listener.</summary>
    public void Invoke()
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        foreach (var l in _snapshot)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }

    internal static void Report(Exception e)
    {
        if (World.CurrentOrNull is { } world)
            world.Log.Exception(e, "A UI listener failed");
    }
}
