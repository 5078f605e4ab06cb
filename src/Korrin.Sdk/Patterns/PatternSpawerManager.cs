using Carena.Engine.Scene;
using Korrin.Promises;
using Korrin.Tools.Engine;

namespace Korrin.Module.PatternSpawner;

/// <summary>Chains level chunks ("patterns"), each a scene of its own, one after another.</summary>
/// <remarks>
/// A progress value (the distance covered, say) picks a difficulty through <see cref="firstLaw"/>, a pattern of
/// that difficulty is drawn from <see cref="patterns"/>, and its scene is loaded beside the running one with its
/// root at the previous chunk's end marker (the object tagged "End", consumed by the spawn). The new chunk's own
/// "End" marker anchors the next one. Main thread only.
/// </remarks>
public sealed class PatternSpawerManager : Component
{
    /// <summary>The tag of a chunk's end marker.</summary>
    public const string EndTag = "End";

    /// <summary>The message of the refusal when the drawn difficulty has no pattern.</summary>
    public const string NoPatternMessage = "No Pattern founded.";

    /// <summary>The patterns by difficulty (scene data).</summary>
    public PatternLister patterns = new();

    /// <summary>The selection rule (scene data; <see cref="LAW_TYPE.FIRST_LAW"/> is the only one).</summary>
    public LAW_TYPE selectedLaw = LAW_TYPE.FIRST_LAW;

    /// <summary>The progress bands of the first rule (scene data).</summary>
    public FirstLaw firstLaw = new();

    /// <summary>A pattern of the difficulty the first rule draws for a progress value; null when that difficulty has none.</summary>
    public SceneField? GetFristLawPattern(float value) => patterns.GetRandomPatternBy(firstLaw.GetRandomDifficulty(value));

    /// <summary>Loads the next chunk for a progress value and places it at the previous chunk's end marker.</summary>
    /// <remarks>
    /// The marker is destroyed; without one the chunk goes to the origin, with a warning. The promise resolves with
    /// true once the chunk is merged into the running scene and its root's controller has set it up; it is rejected
    /// with "No Pattern founded." when the drawn difficulty has no pattern, and with an argument error when the
    /// pattern's scene is not part of the game; either way the end marker stays for the next spawn.
    /// </remarks>
    public IPromise<bool> SpawnFirstLawPattern(float value)
    {
        var pattern = GetFristLawPattern(value);
        if (pattern is null)
            return Promise<bool>.Rejected(new InvalidOperationException(NoPatternMessage));
        // A chunk that cannot load leaves the marker where it is, for the next spawn.
        if (!World.HasScene(pattern.sceneName))
            return Promise<bool>.Rejected(new ArgumentException($"No scene named '{pattern.sceneName}' is registered."));
        var position = System.Numerics.Vector3.Zero;
        if (FindEnd() is { } end)
        {
            position = end.Transform.Position;
            end.Destroy();
        }
        else
        {
            World.Log.Warning($"No object tagged '{EndTag}' was found: the pattern '{pattern.sceneName}' goes to the origin.");
        }
        return ASceneController.LoadSceneAsync(pattern.sceneName, position);
    }

    // The first end marker not already taken by an earlier spawn (a destroy takes effect at the end of the frame).
    private SceneObject? FindEnd()
    {
        foreach (var o in World.FindAllWithTag(EndTag))
            if (!o.IsDestroyPending)
                return o;
        return null;
    }
}
