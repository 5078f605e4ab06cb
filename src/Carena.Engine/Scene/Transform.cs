using System.Numerics;

namespace Carena.Engine.Scene;

/// <summary>Position, rotation, scale and place in the hierarchy of one scene object.</summary>
/// <remarks>
/// World values are cached and recomputed lazily; changing a transform marks it and its whole
/// subtree as moved, which is how the physics pass learns which colliders to re-test.
/// </remarks>
public sealed partial class Transform
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private bool _worldDirty = true;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private List<ITransformListener>? _listeners;

    // Destroyed children still in _children. They are swept out in one pass (at the end of the destroying
    // frame, or before any read of the children), so destroying many children of a parent with a hundred
    // thousand of them costs one pass over its list, not one per child.
    private int _detachedChildren;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The scene object this transform places.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The parent transform, or null at the root of the scene.</summary>
    public Transform? Parent => _parent;

    /// <summary>The direct children, in child order.</summary>
    public IReadOnlyList<Transform> Children
    {
        get
        {
            SweepChildren();
            return _children;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int ChildCount
    {
        get
        {
            SweepChildren();
            return _children.Count;
        }
    }

    /// <summary>Bumped when the world placement changes; lets caches notice movement cheaply.</summary>
    /// <remarks>
    /// Setting this transform's own values always bumps it. A move of an ancestor bumps it once until its world
    /// placement is next read, however many further moves come before that read.
    /// </remarks>
    public int Version { get; private set; }

    /// <summary>The direct child at an index, in child order.</summary>
    public Transform GetChild(int index)
    {
        SweepChildren();
        return _children[index];
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkMoved();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkMoved();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkMoved();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return _position;
        }
        set
        {
            LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return _rotation;
        }
        set
        {
            LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>World scale (the product of the local scales up the hierarchy).</summary>
    public Vector3 LossyScale
    {
        get
        {
            UpdateWorld();
            return _lossyScale;
        }
    }

    /// <summary>The world rotation's angle about z in degrees, in (-180, 180].</summary>
    /// <remarks>Meant for 2D objects that only turn about z; setting it replaces the whole rotation.</remarks>
    public float RotationZ
    {
        get => AngleAboutZ(Rotation);
        set => Rotation = RotationAboutZ(value);
    }

    /// <summary>The local rotation's angle about z in degrees.</summary>
    public float LocalRotationZ
    {
        get => AngleAboutZ(_localRotation);
        set => LocalRotation = RotationAboutZ(value);
    }

    /// <summary>World rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 EulerAngles
    {
        get => EngineMath.ToEuler(Rotation);
        set => Rotation = EngineMath.FromEuler(value);
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EngineMath.ToEuler(_localRotation);
        set => LocalRotation = EngineMath.FromEuler(value);
    }

    /// <summary>The object's local +y axis in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The object's local +x axis in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>A rotation of some degrees about z.</summary>
    public static Quaternion RotationAboutZ(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    /// <summary>The angle about z of a rotation that turns only about z, in degrees, in (-180, 180].</summary>
    public static float AngleAboutZ(Quaternion q)
    {
        // The image of +x under the rotation gives the angle of its projection on the x-y plane.
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
    }

    /// <summary>Turns the object about its own axes by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * EngineMath.FromEuler(eulerDegrees);

    /// <summary>Maps a point from this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        UpdateWorld();
        return _position + Vector3.Transform(local * _lossyScale, _rotation);
    }

    /// <summary>Maps a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        UpdateWorld();
        var p = Vector3.Transform(world - _position, Quaternion.Inverse(_rotation));
        return new Vector3(Div(p.X, _lossyScale.X), Div(p.Y, _lossyScale.Y), Div(p.Z, _lossyScale.Z));
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>The first direct child with this exact name, or null.</summary>
    public Transform? Find(string name)
    {
        SweepChildren();
        foreach (var c in _children)
            if (c.SceneObject.Name == name)
                return c;
        return null;
    }

    /// <summary>Puts the transform under another parent (null for the scene root).</summary>
    /// <param name="worldPositionStays">Keep the world placement (true) or the local values (false).</param>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
            return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this)
                throw new InvalidOperationException("A transform cannot be put under itself or its own child.");

        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        SceneObject.World.NotifyHierarchyChanged(this);
        SceneObject.OnParentChanged(wasActive);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = pos;
                _localRotation = rot;
                _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        MarkMoved();
    }

    /// <summary>Leaves the parent without any activation calls (the object is gone).</summary>
    internal void DetachDestroyed()
    {
        var parent = _parent;
        if (parent is null)
            return;
        _parent = null;
        if (parent._detachedChildren++ == 0)
            SceneObject.World.QueueChildSweep(parent);
    }

    /// <summary>The child list as held, destroyed children not yet swept out included (they have no parent).</summary>
    internal List<Transform> ListedChildren => _children;

    /// <summary>Drops destroyed children from the child list, keeping the others' order.</summary>
    internal void SweepChildren()
    {
        if (_detachedChildren == 0)
            return;
        int kept = 0;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c._parent == this)
                _children[kept++] = c;
        }
        _children.RemoveRange(kept, _children.Count - kept);
        _detachedChildren = 0;
    }

    /// <summary>Puts the transform back at the root with given local values, children and listeners gone (a reused tree).</summary>
    internal void Revive(Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
        _parent = null;
        _children.Clear();
        _detachedChildren = 0;
        _listeners?.Clear();
        _localPosition = localPosition;
        _localRotation = localRotation;
        _localScale = localScale;
        _worldDirty = true;
        Version++;
    }

    /// <summary>Puts a revived transform under its parent in the tree, after the children already put back.</summary>
    internal void LinkRevived(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
    }

    internal void AddListener(ITransformListener l) => (_listeners ??= []).Add(l);

    internal void RemoveListener(ITransformListener l) => _listeners?.Remove(l);

    private void UpdateWorld()
    {
        if (!_worldDirty)
            return;
        if (_parent is null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.UpdateWorld();
            _position = _parent._position + Vector3.Transform(_localPosition * _parent._lossyScale, _parent._rotation);
            _rotation = _parent._rotation * _localRotation;
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _worldDirty = false;
    }

    private void MarkMoved()
    {
        _worldDirty = true;
        Version++;
        if (_listeners is not null)
            for (int i = 0; i < _listeners.Count; i++)
                _listeners[i].OnTransformChanged();
        // A child still marked has not been read since it was last moved, nor has anything below it (reading a
        // placement brings its ancestors up to date first), so its subtree already counts as moved.
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c._parent == this && !c._worldDirty)
                c.MarkMoved();
        }
    }
}
