using Korrin.Libs.JSON;
using Korrin.Module.Cache;

namespace Korrin.Module.SaveModule;

/// <summary>The saved unlocked items and the active one; changes are not saved by themselves.</summary>
public sealed class ShopModule : SaveModule
{
    /// <summary>A module with no expiry, counted in milliseconds, not kept on logout; nothing unlocked.</summary>
    public ShopModule()
    {
        Delay = -1;
        TimeUnit = (long)TIME_UNIT.Milliseconds;
        KeepOnLogout = false;
        Reset();
    }

    /// <summary>The active element's identifier, or null.</summary>
    public string? Activated { get; private set; }

    /// <summary>The unlocked elements' identifiers, in the order they were unlocked.</summary>
    public List<string> UnlockedElements { get; } = [];

    /// <inheritdoc/>
    public override void Reset()
    {
        Activated = null;
        UnlockedElements.Clear();
    }

    /// <summary>True when the element is unlocked.</summary>
    public bool IsUnlocked(string id) => UnlockedElements.Contains(id);

    /// <summary>True when the element is the active one.</summary>
    public bool IsActive(string id) => Activated is not null && Activated == id;

    /// <summary>Unlocks an element (once).</summary>
    public void Unlock(string id)
    {
        if (id is not null && !UnlockedElements.Contains(id))
            UnlockedElements.Add(id);
    }

    /// <summary>Makes an unlocked element the active one; an element that is not unlocked changes nothing.</summary>
    public void Activate(string id)
    {
        if (IsUnlocked(id))
            Activated = id;
    }

    /// <summary>Reads "active_element" and appends each of "unlocked_elements" to the current list.</summary>
    public override void Init(JsonValue json)
    {
        if (json is null || !json.IsObject)
            return;
        Activated = json.Has("active_element") && !json["active_element"].IsNullLike ? json["active_element"].AsString : null;
        if (json.Has("unlocked_elements") && json["unlocked_elements"].IsArray)
            foreach (var element in json["unlocked_elements"].Children)
                UnlockedElements.Add(element.AsString);
    }

    /// <summary>"active_element" when set and "unlocked_elements" when any is unlocked.</summary>
    public override JsonValue ToJSON()
    {
        var json = JsonValue.NewObject();
        json.Add("active_element", Activated);
        if (UnlockedElements.Count > 0)
        {
            var list = JsonValue.NewArray();
            foreach (string id in UnlockedElements)
                list.Add(id);
            json.Add("unlocked_elements", list);
        }
        return json;
    }
}
