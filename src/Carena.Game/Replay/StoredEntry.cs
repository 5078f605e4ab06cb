using Carena.Engine.Services;

namespace Carena.Game;

/// <summary>One stored setting a recorded world started from.</summary>
public sealed record StoredEntry(string Key, StoredValueKind Kind, int Int, float Float, string? Text)
{
    /// <summary>Keys of the kit's account (the session, the account's record): their tokens never go into a record.</summary>
    public static bool IsPrivate(string key) =>
        key.Contains("UserSession", StringComparison.Ordinal) || key.Contains("UserAccount_", StringComparison.Ordinal);

    // The session's token inside a stored record (plain or as an escaped text within the cache's envelope).
    private static readonly System.Text.RegularExpressions.Regex Token =
        new(@"(\\?""token\\?""\s*:\s*\\?"")[^""\\]*", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>A private key's text with its token replaced by a mark (a replay never calls the server).</summary>
    public static string Masked(string text) => Token.Replace(text, "${1}replay");

    /// <summary>The entries of a store, the account's token masked.</summary>
    public static List<StoredEntry> Of(IStoredSettings store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var list = new List<StoredEntry>();
        foreach (string key in store.Keys())
        {
            var kind = store.GetKind(key);
            switch (kind)
            {
                case StoredValueKind.Int:
                    list.Add(new StoredEntry(key, kind, store.GetInt(key), 0f, null));
                    break;
                case StoredValueKind.Float:
                    list.Add(new StoredEntry(key, kind, 0, store.GetFloat(key), null));
                    break;
                case StoredValueKind.String:
                    string text = store.GetString(key) ?? "";
                    list.Add(new StoredEntry(key, kind, 0, 0f, IsPrivate(key) ? Masked(text) : text));
                    break;
            }
        }
        return list;
    }

    /// <summary>Puts the entry into a store.</summary>
    public void Apply(IStoredSettings store)
    {
        ArgumentNullException.ThrowIfNull(store);
        switch (Kind)
        {
            case StoredValueKind.Int:
                store.SetInt(Key, Int);
                break;
            case StoredValueKind.Float:
                store.SetFloat(Key, Float);
                break;
            case StoredValueKind.String:
                store.SetString(Key, Text ?? "");
                break;
        }
    }

    internal void Write(BinaryWriter w)
    {
        w.Write(Key);
        w.Write((byte)Kind);
        w.Write(Int);
        w.Write(Float);
        w.Write(Text ?? "");
    }

    internal static StoredEntry Read(BinaryReader r)
    {
        string key = r.ReadString();
        var kind = (StoredValueKind)r.ReadByte();
        if (kind is not (StoredValueKind.Int or StoredValueKind.Float or StoredValueKind.String) || key.Length > 512)
            throw new RecordException(RecordFault.Damaged, "A stored setting of the record is not a value of a known kind.");
        int i = r.ReadInt32();
        float f = r.ReadSingle();
        string text = r.ReadString();
        if (text.Length > 1 << 20)
            throw new RecordException(RecordFault.TooLarge, "A stored setting of the record is too long.");
        return new StoredEntry(key, kind, i, f, text);
    }
}
