using Carena.Engine.Services;

namespace Carena.Game;

/// <summary>One stored setting a recorded world started from.</summary>
public sealed record StoredEntry(string Key, StoredValueKind Kind, int Int, float Float, string? Text)
{
    /// <summary>Keys of the kit's account (the session's token, the account's record): never put in a record.</summary>
    public static bool IsPrivate(string key) =>
        key.Contains("UserSession", StringComparison.Ordinal) || key.Contains("UserAccount_", StringComparison.Ordinal);

    /// <summary>The entries of a store, its private keys left out.</summary>
    public static List<StoredEntry> Of(IStoredSettings store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var list = new List<StoredEntry>();
        foreach (string key in store.Keys())
        {
            if (IsPrivate(key))
                continue;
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
                    list.Add(new StoredEntry(key, kind, 0, 0f, store.GetString(key)));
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
