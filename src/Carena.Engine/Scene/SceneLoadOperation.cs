namespace Carena.Engine.Scene;

/// <summary>A scene load that completes in a later frame: the scene is built after that frame's updates.</summary>
public sealed class SceneLoadOperation
{
    private Action<LoadedScene>? _completed;
    private Action<Exception>? _failed;

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    /// <summary>The name of the scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>True once the scene is built (or its build failed).</summary>
    public bool IsDone { get; private set; }

    /// <summary>The loaded scene once <see cref="IsDone"/>, or null (also when the build failed).</summary>
    public LoadedScene? Scene { get; private set; }

    /// <summary>The build's failure, or null.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Called once the scene is built; a handler added after that is called at once.</summary>
    public event Action<LoadedScene> Completed
    {
        add
        {
            if (IsDone)
            {
                if (Scene is not null)
                    value(Scene);
                return;
            }
            _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Called once when the build failed; a handler added after that is called at once.</summary>
    public event Action<Exception> Failed
    {
        add
        {
            if (IsDone)
            {
                if (Error is not null)
                    value(Error);
                return;
            }
            _failed += value;
        }
        remove => _failed -= value;
    }

    internal void Finish(LoadedScene? scene, Exception? error)
    {
        Scene = scene;
        Error = error;
        IsDone = true;
        var completed = _completed;
        var failed = _failed;
        _completed = null;
        _failed = null;
        if (scene is not null)
            completed?.Invoke(scene);
        else if (error is not null)
            failed?.Invoke(error);
    }
}
