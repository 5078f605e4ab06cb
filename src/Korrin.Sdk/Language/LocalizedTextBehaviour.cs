using System.Globalization;
using Carena.Engine.Rendering;
using Carena.Engine.Scene;
using Carena.Engine.UI;

namespace Korrin.Module.Language;

/// <summary>Shows the translation of its key on the text label of its object, optionally with one value put in for "{0}".</summary>
/// <remarks>
/// The label refreshes when it starts, when its value changes, and whenever the world's table fills or changes, so
/// a label that started before the file was read does not stay on its key. A value set before the label starts is
/// kept: <see cref="defaultValue"/> is shown only until a value is set.
/// </remarks>
public sealed class LocalizedTextBehaviour : Component
{
    /// <summary>The message of a label whose object has neither a UI text nor a 3D text mesh.</summary>
    public const string NoTextMessage = "LocalizedText need a Text or TextMesh component !";

    private string _val = "";
    private bool _valSet;
    private Text? _text;
    private TextMesh? _mesh;

    /// <summary>The entry key.</summary>
    public string LocalizedKey = "";

    /// <summary>The translation is a format with one placeholder "{0}".</summary>
    public bool usesValue;

    /// <summary>The value shown until one is set.</summary>
    public string defaultValue = "";

    /// <summary>The drawing order of a 3D text label, as a number ("" leaves it as it is).</summary>
    public string textMeshSortingLayer = "";

    /// <summary>The label is a UI text (false: a 3D text mesh).</summary>
    public bool isText = true;

    /// <summary>The value put in for "{0}"; setting it refreshes the label.</summary>
    public string val
    {
        get => _val;
        set
        {
            _val = value ?? "";
            _valSet = true;
            UpdateText();
        }
    }

    /// <summary>Adds a label behaviour for a key to a text's object and shows its text at once.</summary>
    public static LocalizedTextBehaviour AddTo(Text text, string key, bool usesValue = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(key);
        var label = text.GetComponent<LocalizedTextBehaviour>() ?? text.SceneObject.AddComponent<LocalizedTextBehaviour>();
        label.LocalizedKey = key;
        label.usesValue = usesValue;
        // Refreshed with the world's labels from now on, even while its object waits to start.
        label.World.Services.GetOrAdd(static _ => new Labels()).Add(label);
        label.UpdateText();
        return label;
    }

    /// <summary>Sets the value to an object's text (numbers in the invariant culture), then refreshes.</summary>
    public void setValue(object? o) => val = Convert.ToString(o, CultureInfo.InvariantCulture) ?? "";

    /// <summary>Shows another key (and value), then refreshes.</summary>
    public void SetKey(string key, object? value = null)
    {
        LocalizedKey = key ?? "";
        if (value is not null)
        {
            _val = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
            _valSet = true;
        }
        UpdateText();
    }

    /// <summary>Refreshes the label: nothing before the world has a table, nor while its key is empty; otherwise the
    /// key's text, with the value for "{0}" when <see cref="usesValue"/>.</summary>
    public void UpdateText()
    {
        if (IsDestroyed || LocalizedKey.Length == 0 || World.Services.Find<LocalizedTranslate>() is not { } table)
            return;
        if (_text is null && _mesh is null && !FindLabel())
            return;
        string t = table.Translate(LocalizedKey);
        string shown = usesValue ? t.Replace("{0}", _val, StringComparison.Ordinal) : t;
        if (_text is not null)
            _text.Content = shown;
        else if (_mesh is not null)
            _mesh.Text = shown;
    }

    /// <summary>Refreshes every started label of a world (the table filled or changed).</summary>
    internal static void RefreshAll(World world)
    {
        if (world.Services.Find<Labels>() is not { } labels)
            return;
        foreach (var label in labels.Snapshot())
            label.UpdateText();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (!FindLabel())
            throw new InvalidOperationException(NoTextMessage);
        if (!isText && textMeshSortingLayer.Length > 0 && _mesh is not null)
        {
            if (int.TryParse(textMeshSortingLayer, NumberStyles.Integer, CultureInfo.InvariantCulture, out int order))
                _mesh.SortingOrder = order;
            else
                World.Log.Warning($"The label '{Name}' names the drawing layer '{textMeshSortingLayer}': layers are numbers here.");
        }
        World.Services.GetOrAdd(static _ => new Labels()).Add(this);
        if (!_valSet)
            _val = defaultValue ?? "";
        UpdateText();
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Services.Find<Labels>()?.Remove(this);

    private bool FindLabel()
    {
        _text = GetComponent<Text>();
        if (_text is not null)
        {
            isText = true;
            return true;
        }
        _mesh = GetComponent<TextMesh>();
        isText = false;
        return _mesh is not null;
    }

    // The world's started labels, refreshed together when the table changes.
    internal sealed class Labels
    {
        private readonly List<LocalizedTextBehaviour> _all = [];

        public void Add(LocalizedTextBehaviour label)
        {
            if (!_all.Contains(label))
                _all.Add(label);
        }

        public void Remove(LocalizedTextBehaviour label) => _all.Remove(label);

        public LocalizedTextBehaviour[] Snapshot() => [.. _all];
    }
}
