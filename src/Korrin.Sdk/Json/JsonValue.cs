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

    // A node is kept small (a kind, a number and one reference) because a parsed tree holds one per value.
    private readonly JsonKind _kind;
    private readonly double _number;
    // String: its text, or null for a missing string (no text at all). Array: a List<JsonValue>. Object: its
    // Members. Absent: the Link to where it was read, or null when reading it creates nothing.
    private readonly object? _ref;

    // A missing string is made through this constructor with JsonKind.String: it holds no text at all.
    private JsonValue(JsonKind kind)
    {
        _kind = kind;
        if (kind == JsonKind.Object)
            _ref = new Members(0);
        else if (kind == JsonKind.Array)
            _ref = new List<JsonValue>();
    }

    private JsonValue(Members members)
    {
        _kind = JsonKind.Object;
        _ref = members;
    }

    private JsonValue(List<JsonValue> elements)
    {
        _kind = JsonKind.Array;
        _ref = elements;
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
        _ref = text;
    }

    private JsonValue(Link? link)
    {
        _kind = JsonKind.Absent;
        _ref = link;
    }

    // The elements of an array or the member values of an object; null for other nodes.
    private List<JsonValue>? Items => _kind is JsonKind.Object or JsonKind.Array ? (List<JsonValue>)_ref! : null;

    // The members of an object; only called on objects.
    private Members ObjectMembers => (Members)_ref!;

    // The text of a string node ("" for a missing string); only called on strings.
    private string Text => (string?)_ref ?? "";

    // A string node made from a missing string: object add and array add both skip it.
    private bool IsMissingText => _kind == JsonKind.String && _ref is null;

    /// <summary>JSON null (one shared node: it holds nothing that could change).</summary>
    public static JsonValue Null { get; } = new(JsonKind.Null);

    /// <summary>A new empty object.</summary>
    public static JsonValue NewObject() => new(JsonKind.Object);

    /// <summary>A new empty array.</summary>
    public static JsonValue NewArray() => new(JsonKind.Array);

    /// <summary>A string node; a null string gives a string node with no text (which object add and array add skip).</summary>
    public static JsonValue FromString(string? text) => text is null ? new(JsonKind.String) : new(text);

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
    public int Count => Items?.Count ?? 0;

    /// <summary>Member names of an object in insertion order; empty for other nodes.</summary>
    public IReadOnlyList<string> Keys => _kind == JsonKind.Object ? ObjectMembers.OwnNames() : NoNames;

    /// <summary>The elements of an array or the member values of an object, in order; empty for other nodes.</summary>
    public IReadOnlyList<JsonValue> Children => Items ?? (IReadOnlyList<JsonValue>)NoChildren;

    /// <summary>True when the node is an object holding a member of that name.</summary>
    public bool Has(string key) => _kind == JsonKind.Object && key is not null && ObjectMembers.Find(key) >= 0;

    /// <summary>Reads a member of an object (the absent placeholder when it lacks it); setting is object add.</summary>
    public JsonValue this[string key]
    {
        get
        {
            if (_kind == JsonKind.Object && key is not null)
            {
                var members = ObjectMembers;
                int i = members.Find(key);
                if (i >= 0)
                    return members[i];
                return new JsonValue(new Link(this, key));
            }
            // A placeholder read through a placeholder creates the whole path when it is read as a value.
            return _kind == JsonKind.Absent && key is not null ? new JsonValue(new Link(this, key)) : new JsonValue((Link?)null);
        }
        set => Add(key, value);
    }

    /// <summary>Reads an element of an array (a member of an object by position); setting replaces or appends.</summary>
    /// <remarks>A position out of range reads as a placeholder that creates nothing.</remarks>
    public JsonValue this[int index]
    {
        get
        {
            var items = Items;
            if (items is not null && (uint)index < (uint)items.Count)
                return items[index];
            return new JsonValue((Link?)null);
        }
        set
        {
            if (_kind == JsonKind.Array && (uint)index < (uint)Items!.Count)
            {
                if (value is not null && !value.IsNullLike && !value.IsMissingText)
                    Items![index] = value;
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
        if (value._kind == JsonKind.String && value.Text.Length == 0)
            return;
        if (ReferenceEquals(value, this))
            return;
        if (_kind == JsonKind.Absent)
        {
            AsObject?.ObjectMembers.Set(key, value);
            return;
        }
        if (_kind == JsonKind.Object)
            ObjectMembers.Set(key, value);
    }

    /// <summary>Array add: appends the value; does nothing when it is null-like or a missing string.</summary>
    /// <remarks>An empty text that was given ("") is appended; only a string that was missing altogether is not.</remarks>
    public void Add(JsonValue? value)
    {
        if (value is null || value.IsNullLike || value.IsMissingText || ReferenceEquals(value, this))
            return;
        if (_kind == JsonKind.Absent)
        {
            AsArray?.Items!.Add(value);
            return;
        }
        if (_kind == JsonKind.Array)
            Items!.Add(value);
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
        var items = Items;
        if (items is null || (uint)index >= (uint)items.Count)
            return null;
        var removed = items[index];
        if (_kind == JsonKind.Object)
            ObjectMembers.RemoveMemberAt(index);
        else
            items.RemoveAt(index);
        return removed;
    }

    /// <summary>Removes an object's member by name.</summary>
    /// <returns>The removed node, or null when there was no such member.</returns>
    public JsonValue? Remove(string key)
    {
        if (_kind != JsonKind.Object || key is null)
            return null;
        int i = ObjectMembers.Find(key);
        return i < 0 ? null : RemoveAt(i);
    }

    // Creates the member a placeholder stands for and returns the value it now holds.
    private JsonValue Materialize(JsonValue value)
    {
        if (_ref is not Link link)
            return value;
        var owner = link.Parent._kind == JsonKind.Absent ? link.Parent.AsObject : link.Parent;
        if (owner is not null && owner._kind == JsonKind.Object)
            owner.ObjectMembers.Set(link.Key, value);
        return value;
    }

    // Where a placeholder was read: reading it as a value creates that member (through the parent's own
    // placeholder when the parent is absent too).
    private sealed class Link(JsonValue parent, string key)
    {
        public JsonValue Parent { get; } = parent;

        public string Key { get; } = key;
    }

    // An object's member values in order, with their names beside them and a name lookup built only for
    // larger objects, when first needed (small objects are searched in order). Parsed records that repeat
    // their sibling's names share one name list until one of them changes its names or hands them out.
    private sealed class Members : List<JsonValue>
    {
        private List<string> _names;
        private bool _namesShared;
        private Dictionary<string, int>? _index;

        public Members(int capacity)
            : base(capacity)
        {
            _names = new List<string>(capacity);
        }

        // Starts on the names of the sibling parsed before; they are this object's names as far as they match.
        public Members(int capacity, List<string> siblingNames)
            : base(capacity)
        {
            _names = siblingNames;
            _namesShared = true;
        }

        // The member names; only the first Count of them are this object's while it is being parsed.
        public List<string> Names => _names;

        // The names as a list of this object's own, which later changes keep up to date.
        public List<string> OwnNames()
        {
            if (_namesShared)
                Unshare(Count);
            return _names;
        }

        public int Find(string key)
        {
            int count = Count;
            var names = _names;
            if (count > IndexThreshold)
            {
                if (_index is null)
                {
                    _index = new Dictionary<string, int>(count, StringComparer.Ordinal);
                    for (int i = 0; i < count; i++)
                        _index[names[i]] = i;
                }
                return _index.TryGetValue(key, out int found) ? found : -1;
            }
            for (int i = 0; i < count; i++)
                if (string.Equals(names[i], key, StringComparison.Ordinal))
                    return i;
            return -1;
        }

        // Sets a member without the add rules (the parser keeps what the text holds).
        public void Set(string key, JsonValue value)
        {
            int i = Find(key);
            if (i >= 0)
                this[i] = value;
            else
                Append(key, value);
        }

        // Adds a member known not to be there yet.
        public void Append(string key, JsonValue value)
        {
            int position = Count;
            if (_namesShared)
            {
                var names = _names;
                if (position < names.Count && string.Equals(names[position], key, StringComparison.Ordinal))
                {
                    Add(value);
                    _index?.Add(key, position);
                    return;
                }
                Unshare(position);
            }
            _names.Add(key);
            Add(value);
            _index?.Add(key, position);
        }

        public void RemoveMemberAt(int index)
        {
            OwnNames().RemoveAt(index);
            RemoveAt(index);
            _index = null;
        }

        // Called when the parser closes the object: its names become exactly its own, ready to be shared by the next sibling.
        public List<string> FinishNames()
        {
            if (_namesShared && _names.Count != Count)
                Unshare(Count);
            _namesShared = true;
            return _names;
        }

        private void Unshare(int count)
        {
            var own = new List<string>(Math.Max(Capacity, count + 1));
            for (int i = 0; i < count; i++)
                own.Add(_names[i]);
            _names = own;
            _namesShared = false;
        }
    }
}
