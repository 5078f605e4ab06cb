using System.Numerics;

namespace Carena.Engine.Scene;

/// <summary>What a template's builder left on one object of a tree: put back when the engine reuses the tree.</summary>
internal readonly record struct ObjectState(
    string Name,
    string Tag,
    int Layer,
    bool ActiveSelf,
    bool Hidden,
    bool SurvivesSceneLoads,
    Vector3 LocalPosition,
    Quaternion LocalRotation,
    Vector3 LocalScale)
{
    public static ObjectState Of(SceneObject o)
    {
        var t = o.Transform;
        return new ObjectState(o.Name, o.Tag, o.Layer, o.ActiveSelf, o.Hidden, o.SurvivesSceneLoads,
            t.LocalPosition, t.LocalRotation, t.LocalScale);
    }
}
