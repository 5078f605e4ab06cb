using System.Data.Common;
using System.Xml.Linq;
using Korrin.Server.Storage;
using Microsoft.AspNetCore.DataProtection.Repositories;
using static Korrin.Server.Storage.SqlDatabase;

namespace Korrin.Server.Studio;

/// <summary>
/// Keeps the keys that protect the console's session and antiforgery cookies in the database, so every server
/// process on it reads the cookies any of them issued (a proxy may send each request to another process).
/// </summary>
internal sealed class DatabaseKeyRepository(SqlDatabase database) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements()
    {
        // The data-protection system asks synchronously, once in a while (keys are cached between reads).
        return ReadAsync().GetAwaiter().GetResult();
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        database.ExecuteAsync("INSERT INTO console_keys (name, xml) VALUES (@n, @x) ON CONFLICT (name) DO NOTHING",
            ("n", friendlyName), ("x", element.ToString(SaveOptions.DisableFormatting))).GetAwaiter().GetResult();
    }

    private async Task<IReadOnlyCollection<XElement>> ReadAsync()
    {
        await using DbConnection connection = await database.OpenAsync();
        await using DbCommand command = Command(connection, "SELECT xml FROM console_keys ORDER BY name");
        await using DbDataReader reader = await command.ExecuteReaderAsync();
        var elements = new List<XElement>();
        while (await reader.ReadAsync())
        {
            elements.Add(XElement.Parse(reader.GetString(0)));
        }
        return elements;
    }
}
