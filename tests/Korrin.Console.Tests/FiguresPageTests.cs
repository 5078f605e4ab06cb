/*
 * Checks how figures become text and charts, against a server whose analytics are the constants in
 * KnownFigures, so each expected string can be traced to a number there.
 */
using Microsoft.Playwright;

namespace Korrin.Console.Tests;

/// <summary>The Overview and A/B pages render the figures the server's analytics give them.</summary>
public sealed class FiguresPageTests(ConsoleServerWithFigures server) : IClassFixture<ConsoleServerWithFigures>
{
    [BrowserFact]
    public async Task The_overview_shows_the_known_figures_as_numbers_and_charts()
    {
        IPage page = await server.SignedInAsync("vic");
        await page.GotoAsync("/console?from=2026-12-30&to=2026-12-31");
        string text = (await page.TextContentAsync("main"))!;
        // Rounding is part of the check: 0.4125 shows as 41.3 %, and 95.4 seconds further down as
        // 95 s.
        Assert.Contains("41.3 %", text);
        Assert.Contains("12.5 %", text);
        Assert.Contains("3.50", text);
        Assert.Contains("1,234", text);
        Assert.Contains("4,567", text);
        Assert.Contains("95 s", text);
        Assert.Equal(4, await page.Locator("main svg").CountAsync());
        // KnownFigures gives two days, so four charts hold eight bars.
        Assert.Equal(8, await page.Locator("main svg rect").CountAsync());
        await ConsoleServer.ScreenshotAsync(page, "overview-figures");
    }

    [BrowserFact]
    public async Task The_AB_page_shows_each_group_with_its_interval_and_sample()
    {
        IPage page = await server.SignedInAsync("vic");
        await page.GotoAsync("/console/ab");
        // The results are in the last table on the page.
        string results = (await page.Locator("table").Last.TextContentAsync())!;
        Assert.Contains("5,120", results);
        // Group 0's bounds, 0.386 and 0.414; the 2.75 below is group 1's.
        Assert.Contains("38.6 % – 41.4 %", results);
        Assert.Contains("2.75", results);
        await ConsoleServer.ScreenshotAsync(page, "ab-figures");
    }
}
