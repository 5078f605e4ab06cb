using System.Collections;
using Carena.Engine.Hosting;
using Carena.Engine.Physics;
using Carena.Engine.Routines;

namespace Carena.Engine.Scene;

/// <summary>Behaviour attached to a scene object, called by the world at each point of its life and of the frame.</summary>
/// <remarks>
/// Only the calls a subclass overrides are scheduled, so an idle component costs nothing per frame.
/// A component added during a frame gets <see cref="Start"/> at the beginning of the next frame and
/// its first <see cref="Update"/> after that.
/// </remarks>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool Deferred;
    internal bool EnabledCalled;
    internal int CreationIndex;
    internal ComponentCalls Calls;

    /// <summary>The object the component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached.");

    internal SceneObject? SceneObjectOrNull => _sceneObject;

    /// <summary>The transform of the component's object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The world the component lives in.</summary>
    public World World => SceneObject.World;

    /// <summary>The world's clock.</summary>
    public GameTime Time => World.Time;

    /// <summary>The world's random source.</summary>
    public RandomSource Random => World.Random;

    /// <summary>The component's own switch; a disabled component gets no frame or step calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (_sceneObject is not null)
                World.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject is { ActiveInHierarchy: true };

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>The object's tag.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>True for the UI parts the pointer ray cast reads (rectangles, graphics, groups, masks, layouts, canvases).</summary>
    /// <remarks>Adding, enabling, disabling or destroying one tells the world that the UI may hit differently.</remarks>
    internal virtual bool AffectsUIHits => false;

    internal void Bind(SceneObject owner) => _sceneObject = owner;

    /// <summary>A copy of the component's fields as they are now, kept to put a reused tree back as it was built.</summary>
    internal Component TakeSnapshot() => (Component)MemberwiseClone();

    /// <summary>Puts the component back as its snapshot was, for a new life in a reused tree (no calls yet).</summary>
    internal void Revive(Component snapshot, ComponentReuse reuse)
    {
        reuse.Restore(this, snapshot);
        _enabled = snapshot._enabled;
        Awoken = false;
        Started = false;
        StartQueued = false;
        Deferred = false;
        EnabledCalled = false;
    }

    /// <summary>Notes in the world, once attached, that what the UI ray cast hits may have changed.</summary>
    internal void MarkUIChanged() => _sceneObject?.World.MarkUIChanged();

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeTriggerEnter(Collider2D other) => OnTriggerEnter(other);
    internal void InvokeTriggerExit(Collider2D other) => OnTriggerExit(other);
    internal void InvokeContactBegin(Contact2D contact) => OnContactBegin(contact);

    /// <summary>Called once when the component is created on an active object (or when its object first becomes active).</summary>
    protected virtual void Awake() { }

    /// <summary>Called each time the component becomes enabled on an active object.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called each time the component stops being enabled on an active object, and before it is destroyed.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called once, at the beginning of the first frame after the component was created and enabled.</summary>
    protected virtual void Start() { }

    /// <summary>Called every frame.</summary>
    protected virtual void Update() { }

    /// <summary>Called every frame after every <see cref="Update"/>.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>Called every physics step, before the physics pass.</summary>
    protected virtual void FixedUpdate() { }

    /// <summary>Called once when the component (or its object) is destroyed.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>A trigger overlap began between a collider of this object (or of this body) and <paramref name="other"/>.</summary>
    protected virtual void OnTriggerEnter(Collider2D other) { }

    /// <summary>A trigger overlap with <paramref name="other"/> ended.</summary>
    protected virtual void OnTriggerExit(Collider2D other) { }

    /// <summary>Two solid colliders began touching.</summary>
    protected virtual void OnContactBegin(Contact2D contact) { }

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    /// <remarks>The routine ends when this component is destroyed or its object is deactivated.</remarks>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>Stops one routine of this component.</summary>
    public void StopRoutine(Routine? routine) => World.Routines.Stop(routine);

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls an action after a delay in game time, unless the component ends first.</summary>
    public Routine Invoke(Action action, float delay) => StartRoutine(DelayedCall(action, delay));

    /// <summary>Calls a parameterless method of this component by name after a delay in game time.</summary>
    public Routine Invoke(string methodName, float delay)
    {
        var method = GetType().GetMethod(methodName,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
            System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return Invoke(() => method.Invoke(this, null), delay);
    }

    private static IEnumerator DelayedCall(Action action, float delay)
    {
        if (delay > 0f)
            yield return new WaitForSeconds(delay);
        action();
    }

    /// <summary>Destroys a scene object or a component at the end of the frame, or after a delay.</summary>
    protected void Destroy(EngineObject target, float delay = 0f) => World.Destroy(target, delay);

    /// <summary>The first component of type T on this component's object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <inheritdoc/>
    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
