using static Carena.Desktop.Tests.WindowProgram;

namespace Carena.Desktop.Tests;

/// <summary>The hub's shop in a real window on a virtual display, against the server the game hosts: a purchase takes the
/// coins and the product is owned after the program starts again on the same data folder, where a purchase refused for
/// coins says so and changes nothing.</summary>
/// <remarks>The screenshots are kept in artifacts/shop-window-test/ at the repository's root.</remarks>
[Collection(WindowProgram.Collection)]
public sealed class ShopWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carena-shop-window-" + Guid.NewGuid().ToString("N"));

    public ShopWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    // Window pixels (top-left origin) at 1280 x 720 beyond the menu's (WindowProgram): the hub's Shop tab, the BUY buttons
    // of the first line (Red Runner, 100 coins) and the third (Gold Rush, 1,000 coins).
    private const string ShopTab = "568 68";
    private const string BuyRed = "1149 230";
    private const string BuyGold = "1149 386";

    [WindowFact]
    public void A_purchase_in_the_hub_shop_takes_the_coins_and_the_product_stays_owned_after_a_restart()
    {
        string xvfb = Xvfb();
        string shots = Path.Combine(RepoRoot(), "artifacts", "shop-window-test");
        if (Directory.Exists(shots))
            Directory.Delete(shots, recursive: true);
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);

        string first = Script("first.txt", $"""
            # the hub from the menu, its Shop tab, then Red Runner bought
            3.0 click {RanksButton}
            5.0 click {ShopTab}
            7.0 shot {shots}/1-shop.png
            7.4 click {BuyRed}
            9.0 shot {shots}/2-bought.png
            """);
        var (code, output) = Run(xvfb, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", ProgramPath(),
            "--input", first, "--seconds", "9.5", "--data-dir", data, "--seed", "3"]);
        Assert.True(code == 0, $"The first run exited with {code}:\n{output}");
        Assert.Contains("API server hosted by the game", output);
        Assert.Contains("The hub's shop shows 500 coins.", output);
        Assert.Contains("The hub's shop shows 5 products in 2 categories, 0 owned.", output);
        Assert.Contains("The shop bought car_red: 400 coins left.", output);

        string second = Script("second.txt", $"""
            # the program again on the same data folder: the shop shows the product owned and the coins left; Gold Rush is refused
            3.0 click {RanksButton}
            5.0 click {ShopTab}
            7.0 shot {shots}/3-restarted.png
            7.4 click {BuyGold}
            9.0 shot {shots}/4-refused.png
            """);
        (code, output) = Run(xvfb, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", ProgramPath(),
            "--input", second, "--seconds", "9.5", "--data-dir", data, "--seed", "3"]);
        Assert.True(code == 0, $"The second run exited with {code}:\n{output}");
        Assert.Contains("The hub's shop shows 400 coins.", output);
        Assert.Contains("The hub's shop shows 5 products in 2 categories, 1 owned.", output);
        // The player's own refusal is information, not an error.
        Assert.Contains("The shop did not buy car_gold: not enough coins.", output);
        Assert.DoesNotContain("[error] The shop", output);
        Assert.DoesNotContain("The shop bought", output);

        foreach (string n in (string[])["1-shop", "2-bought", "3-restarted", "4-refused"])
            Assert.True(File.Exists(Path.Combine(shots, n + ".png")), $"No screenshot {n}.png:\n{output}");
        var shop = Load(shots, "1-shop");
        var bought = Load(shots, "2-bought");
        var restarted = Load(shots, "3-restarted");
        var refused = Load(shots, "4-refused");
        // The Shop tab selected; the products' icons from the server's pictures (Red Runner's vermillion, the shield's green).
        Assert.True(Count(shop, 0xFFB000, 468, 40, 668, 96) > 5000, "The SHOP tab is not selected.");
        Assert.True(Count(shop, 0xD55E00, 56, 200, 112, 260) > 100, "No Red Runner icon.");
        Assert.True(Count(shop, 0x009E73, 56, 470, 112, 530) > 300, "No shield icon.");
        // Red Runner's green OWNED tag: not before the purchase, then after it and after the restart; never on Gold Rush.
        Assert.True(Count(shop, 0x009E73, 520, 200, 760, 260) < 20, "Red Runner is owned before it was bought.");
        Assert.True(Count(bought, 0x009E73, 520, 200, 760, 260) > 50, "Red Runner is not shown owned after buying it.");
        Assert.True(Count(restarted, 0x009E73, 520, 200, 760, 260) > 50, "Red Runner is not owned after the restart.");
        Assert.True(Count(refused, 0x009E73, 520, 356, 760, 416) < 20, "Gold Rush is shown owned after a refused purchase.");
        // The refusal's notice under the list (accent), not there before.
        Assert.True(Count(refused, 0xFFB000, 340, 640, 940, 684) > 200, "No refusal notice.");
        Assert.True(Count(restarted, 0xFFB000, 340, 640, 940, 684) < 20, "A notice before any purchase.");
    }

    private string Script(string name, string text)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }
}
