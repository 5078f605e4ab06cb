namespace Korrin.Tools.Engine;

/// <summary>A reference to a scene by its name, as scene data holds it.</summary>
public sealed class SceneField
{
    /// <summary>The scene's name ("" when none is set).</summary>
    public string sceneName = "";

    /// <summary>A reference to no scene.</summary>
    public SceneField()
    {
    }

    /// <summary>A reference to a named scene.</summary>
    public SceneField(string sceneName)
    {
        this.sceneName = sceneName ?? "";
    }

    /// <summary>The scene's name.</summary>
    public static implicit operator string(SceneField? field) => field?.sceneName ?? "";

    /// <summary>The scene's name.</summary>
    public override string ToString() => sceneName;

    /// <summary>Nothing to do before the reference is stored.</summary>
    public void OnBeforeSerialize()
    {
    }

    /// <summary>Nothing to do after the reference is read.</summary>
    public void OnAfterDeserialize()
    {
    }
}
