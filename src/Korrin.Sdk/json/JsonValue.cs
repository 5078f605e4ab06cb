namespace Korrin.Libs.JSON;

/// <summary>One node of a JSON tree: an object, an array, a string, a number, a boolean, null, or the absent placeholder.</summary>
/// <remarks>
/// Reading a member an object lacks gives the absent placeholder, which compares equal to null and reads as the
/// defaults; reading it as a number, a boolean, an array or an object also creates that member in its parent.
/// Object add refuses empty names, null-like values and empty strings, which decides what reaches the stored
/// settings and the server.
/// </remarks>
public sealed partial class JsonValue
{
    private const int IndexThreshold = 8;
    private static readonly string[] NoNames = [];
    private static readonly JsonValue[] NoChildren = [];

    private readonly JsonKind _kind;
    private readonly double _number;
    private readonly string? _text;
    private readonly List<JsonValue>? _items;
    private readonly List<string>? _names;
    private Dictionary<string, int>? _index;

    // The absent placeholder remembers where it was read, so that reading it as a value can create the member.
    private readonly JsonValue? _parent;
    private readonly string? _parentKey;

    private JsonValue(JsonKind kind)
    {
        _kind = kind;
        if (kind == JsonKind.Object)
        {
            _items = [];
            _names = [];
        }
        else if (kind == JsonKind.Array)
        {
            _items = [];
        }
    }

    private JsonValue(JsonKind kind, int capacity)
    {
        _kind = kind;
        _items = new List<JsonValue>(capacity);
        if (kind == JsonKind.Object)
            _names = new List<string>(capacity);
    }

    private JsonValue(double number)
    {
        _kind = JsonKind.Number;
        _number = number;
    }

    private JsonValue(bool value)
    {
        _kind = JsonKind.Bool;
        _number = value ? 1 : 0;
    }

    private JsonValue(string text)
    {
        _kind = JsonKind.String;
        _text = text;
    }

    private JsonValue(JsonValue? parent, string? parentKey)
    {
        _kind = JsonKind.Absent;
        _parent = parent;
        _parentKey = parentKey;
    }

    /// <summary>JSON null (one shared node: it holds nothing that could change).</summary>
    public static JsonValue Null { get; } = new(JsonKind.Null);

    /// <summary>A new empty object.</summary>
    public static JsonValue NewObject() => new(JsonKind.Object);

    /// <summary>A new empty array.</summary>
    public static JsonValue NewArray() => new(JsonKind.Array);

    /// <summary>A string node; a null string gives a string node with no text (which object add skips).</summary>
    public static JsonValue FromString(string? text) => new(text ?? "");

    /// <summary>A number node.</summary>
    public static JsonValue FromNumber(double value) => new(value);

    /// <summary>A boolean node.</summary>
    public static JsonValue FromBool(bool value) => new(value);

    /// <summary>What the node holds.</summary>
    public JsonKind Kind => _kind;

    /// <summary>True for the absent placeholder.</summary>
    public bool IsAbsent => _kind == JsonKind.Absent;

    /// <summary>True for JSON null.</summary>
    public bool IsNull => _kind == JsonKind.Null;

    /// <summary>True for JSON null and the absent placeholder: the nodes that compare equal to null.</summary>
    public bool IsNullLike => _kind is JsonKind.Null or JsonKind.Absent;

    /// <summary>True for an object.</summary>
    public bool IsObject => _kind == JsonKind.Object;

    /// <summary>True for an array.</summary>
    public bool IsArray => _kind == JsonKind.Array;

    /// <summary>True for a string.</summary>
    public bool IsString => _kind == JsonKind.String;

    /// <summary>True for a number.</summary>
    public bool IsNumber => _kind == JsonKind.Number;

    /// <summary>True for a boolean.</summary>
    public bool IsBool => _kind == JsonKind.Bool;

    /// <summary>Number of elements of an array or members of an object; 0 for other nodes.</summary>
    public int Count => _items?.Count ?? 0;

    /// <summary>Member names of an object in insertion order; empty for other nodes.</summary>
    public IReadOnlyList<string> Keys => _names ?? (IReadOnlyList<string>)NoNames;

    /// <summary>The elements of an array or the member values of an object, in order; empty for other nodes.</summary>
    public IReadOnlyList<JsonValue> Children => _items ?? (IReadOnlyList<JsonValue>)NoChildren;

    /// <summary>True when the node is an object holding a member of that name.</summary>
    public bool Has(string key) => _kind == JsonKind.Object && key is not null && IndexOf(key) >= 0;

    /// <summary>Reads a member of an object (the absent placeholder when it lacks it); setting is object add.</summary>
    public JsonValue this[string key]
    {
        get
        {
            if (_kind == JsonKind.Object && key is not null)
            {
                int i = IndexOf(key);
                if (i >= 0)
                    return _items![i];
                return new JsonValue(this, key);
            }
            // A placeholder read through a placeholder creates the whole path when it is read as a value.
            return _kind == JsonKind.Absent ? new JsonValue(this, key) : new JsonValue(null, null);
        }
        set => Add(key, value);
    }

    /// <summary>Reads an element of an array (a member of an object by position); setting replaces or appends.</summary>
    /// <remarks>A position out of range reads as a placeholder that creates nothing.</remarks>
    public JsonValue this[int index]
    {
        get
        {
            if (_items is not null && (uint)index < (uint)_items.Count)
                return _items[index];
            return new JsonValue(null, null);
        }
        set
        {
            if (_kind == JsonKind.Array && (uint)index < (uint)_items!.Count)
            {
                if (value is not null && !value.IsNullLike)
                    _items[index] = value;
                return;
            }
            Add(value);
        }
    }

    /// <summary>Object add: sets the member, replacing an existing one in place.</summary>
    /// <remarks>Does nothing for an empty name, a null-like value or an empty string value.</remarks>
    public void Add(string? key, JsonValue? value)
    {
        if (string.IsNullOrEmpty(key) || value is null || value.IsNullLike)
            return;
        if (value._kind == JsonKind.String && value._text!.Length == 0)
            return;
        if (ReferenceEquals(value, this))
            return;
        if (_kind == JsonKind.Absent)
        {
            AsObject?.SetMember(key, value);
            return;
        }
        if (_kind == JsonKind.Object)
            SetMember(key, value);
    }

    /// <summary>Array add: appends the value; does nothing when it is null-like.</summary>
    public void Add(JsonValue? value)
    {
        if (value is null || value.IsNullLike || ReferenceEquals(value, this))
            return;
        if (_kind == JsonKind.Absent)
        {
            AsArray?._items!.Add(value);
            return;
        }
        if (_kind == JsonKind.Array)
            _items!.Add(value);
    }

    /// <summary>Object add, then the object itself so that calls chain.</summary>
    public JsonValue Accumulate(string? key, JsonValue? value)
    {
        Add(key, value);
        return this;
    }

    /// <summary>Object add only when the value is not null-like; the object itself either way.</summary>
    public JsonValue SafeAccumulate(string? key, JsonValue? value)
    {
        if (value is not null && !value.IsNullLike)
            Add(key, value);
        return this;
    }

    /// <summary>Removes the element (or member) at a position; later ones move down by one.</summary>
    /// <returns>The removed node, or null when the position is out of range.</returns>
    public JsonValue? RemoveAt(int index)
    {
        if (_items is null || (uint)index >= (uint)_items.Count)
            return null;
        var removed = _items[index];
        _items.RemoveAt(index);
        if (_names is not null)
        {
            _names.RemoveAt(index);
            RebuildIndex();
        }
        return removed;
    }

    /// <summary>Removes an object's member by name.</summary>
    /// <returns>The removed node, or null when there was no such member.</returns>
    public JsonValue? Remove(string key)
    {
        if (_kind != JsonKind.Object || key is null)
            return null;
        int i = IndexOf(key);
        return i < 0 ? null : RemoveAt(i);
    }

    // Sets a member without the add rules (the parser keeps what the text holds).
    private void SetMember(string key, JsonValue value)
    {
        int i = IndexOf(key);
        if (i >= 0)
        {
            _items![i] = value;
            return;
        }
        _names!.Add(key);
        _items!.Add(value);
        if (_index is not null)
            _index[key] = _names.Count - 1;
        else if (_names.Count > IndexThreshold)
            RebuildIndex();
    }

    private int IndexOf(string key)
    {
        if (_index is not null)
            return _index.TryGetValue(key, out int found) ? found : -1;
        var names = _names!;
        for (int i = 0; i < names.Count; i++)
            if (string.Equals(names[i], key, StringComparison.Ordinal))
                return i;
        return -1;
    }

    private void RebuildIndex()
    {
        if (_names!.Count <= IndexThreshold)
        {
            _index = null;
            return;
        }
        _index ??= new Dictionary<string, int>(_names.Count, StringComparer.Ordinal);
        _index.Clear();
        for (int i = 0; i < _names.Count; i++)
            _index[_names[i]] = i;
    }

    // Creates the member a placeholder stands for and returns the value it now holds.
    private JsonValue Materialize(JsonValue value)
    {
        if (_parentKey is null || _parent is null)
            return value;
        var owner = _parent._kind == JsonKind.Absent ? _parent.AsObject : _parent;
        if (owner is not null && owner._kind == JsonKind.Object)
            owner.SetMember(_parentKey, value);
        return value;
    }
}
