using Korrin.Module.ShopOnline;
using Korrin.Sdk.Tests.Support;

namespace Korrin.Sdk.Tests.Shop;

/// <summary>
/// The game's embedded server takes a new port at each start, while the shop's catalogue stays cached for three
/// hours: the icons of the cached catalogue must still show on the next start.
/// </summary>
public sealed class ShopIconRestartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-icons-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Icons_of_a_cached_catalogue_show_after_the_server_restarts_on_another_port()
    {
        Directory.CreateDirectory(_dir);
        string firstUrl;
        OnlineKit game;
        await using (var first = await KorrinServerFixture.StartServer(_dir))
        {
            firstUrl = first.BaseAddress.AbsoluteUri.TrimEnd('/');
            game = new OnlineKit(firstUrl);
            game.StartSdk();
            var red = game.Settle(ShopAPI.GetAllProducts<Product>(false))["cars"][0];
            Assert.NotNull(game.Settle(red.GetIcon()));
        }
        using (game)
        {
            await using var second = await KorrinServerFixture.StartServer(_dir);
            string secondUrl = second.BaseAddress.AbsoluteUri.TrimEnd('/');
            Assert.NotEqual(firstUrl, secondUrl);
            // The next start of the game: a new kit over the same stored data, calling the server's new address.
            var calls = new RecordingHandler();
            game.Net.Restart(o => o with { HttpHandler = calls });
            game.Net.WriteSettings(secondUrl, KorrinServerFixture.AppSlug);
            game.StartSdk();
            var red = game.Settle(ShopAPI.GetAllProducts<Product>(false))["cars"][0];
            Assert.Empty(calls.FormsTo("/shop/product/get/all"));
            Assert.NotNull(game.Settle(red.GetIcon()));
            calls.Dispose();
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
