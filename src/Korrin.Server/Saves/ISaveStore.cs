namespace Korrin.Server.Saves;

/// <summary>The player saves: one JSON document per user and app. One implementation per database.</summary>
internal interface ISaveStore
{
    Task<string?> LoadSaveAsync(long userId, string app);

    Task StoreSaveAsync(long userId, string app, string json, long nowMs);
}
