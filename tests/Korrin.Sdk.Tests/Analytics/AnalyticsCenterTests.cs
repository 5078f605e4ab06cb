/*
 * Checks that events given to the static AnalyticsCenter reach the analytics service once, in
 * order and with the right parameters. The service appends to a file in a temporary folder of the
 * test's own, and Delivered reads that file back. Sending only queues an event: delivery needs a
 * frame to run, so the tests step the host before they look.
 */
using System.Text.Json;
using Carena.Engine.Platform;
using Korrin.Module.AnalyticsModule;
using Korrin.Sdk.Tests.Threading;

namespace Korrin.Sdk.Tests.Analytics;

public sealed class AnalyticsCenterTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "carena-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly KitHost _kit = new(0.05);
    private readonly JsonLinesAnalyticsService _service;

    public AnalyticsCenterTests()
    {
        _service = new JsonLinesAnalyticsService(_folder, _kit.World.Log);
        _kit.World.Services.Set<IAnalyticsService>(_service);
    }

    public void Dispose()
    {
        // The world stops before its folder is deleted, so the service is no longer in use by
        // then.
        _kit.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Reads the whole file again on each call, and a file not yet created counts as no events.
    /// Parameters stay raw JSON text, so the comparisons also fix the order of the keys.
    /// </summary>
    private List<(string Name, string Parameters)> Delivered() =>
        File.Exists(_service.FilePath)
            ? File.ReadAllLines(_service.FilePath).Select(l =>
            {
                var e = JsonDocument.Parse(l).RootElement;
                return (e.GetProperty("name").GetString()!, e.GetProperty("parameters").GetRawText());
            }).ToList()
            : [];

    [Fact]
    public void Events_wait_while_the_service_is_off_and_are_delivered_once_each_when_it_comes_on()
    {
        _service.Enabled = false;
        AnalyticsCenter.SendEvent("FIRST", new Dictionary<string, object> { ["n"] = 1 });
        AnalyticsCenter.PrintAds(ADS_TYPE.Rewarded, "Continue", null);
        AnalyticsCenter.SendShowPage("Menu");
        _kit.Host.RunFor(3);
        Assert.Empty(Delivered());
        Assert.NotNull(AnalyticsCenter.Instance);

        _service.Enabled = true;
        // A single frame of 0.05 s delivers all three waiting events; the 2 s that follow would
        // reveal a second delivery.
        _kit.Host.RunFor(0.05);
        var first = Delivered();
        _kit.Host.RunFor(2);

        Assert.Equal(
        [
            ("FIRST", """{"n":1}"""),
            ("PRINT_ADS", """{"Type":"Rewarded","Location":"Continue"}"""),
            ("SHOW_PAGE", """{"Page":"Menu"}"""),
        ], first);
        Assert.Equal(first, Delivered());
    }

    [Fact]
    public void The_first_event_creates_the_center_and_arrives_at_the_end_of_that_frame_not_before()
    {
        // Starts as true so that the test fails if Render is never raised; the handler has to set
        // it to false.
        bool writtenWhenDrawn = true;
        _kit.World.Render += _ => writtenWhenDrawn = Delivered().Count > 0;

        AnalyticsCenter.SendEvent("FIRST", null);
        Assert.Null(AnalyticsCenter.Instance);
        _kit.Step();

        Assert.NotNull(AnalyticsCenter.Instance);
        Assert.False(writtenWhenDrawn);
        Assert.Equal([("FIRST", "{}")], Delivered());
    }

    public static TheoryData<string, string, string> Events => new()
    {
        { "interstitial alone", "PRINT_ADS", """{"Type":"Interstitial"}""" },
        { "caller's type ignored", "PRINT_ADS", """{"Type":"Banner","Location":"Shop","Coins":3}""" },
        { "purchase", "IAP", """{"ID":"coins_100","CurrencyCode":"EUR"}""" },
        { "no parameters", "CUSTOM", "{}" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_carries_exactly_its_parameters(string which, string name, string parameters)
    {
        switch (which)
        {
            case "interstitial alone":
                AnalyticsCenter.PrintAds(ADS_TYPE.Interstitial, null, null);
                break;
            case "caller's type ignored":
                // The type and location arguments win over entries of the same name in the
                // dictionary, and Coins passes through after them.
                AnalyticsCenter.PrintAds(ADS_TYPE.Banner, "Shop",
                    new Dictionary<string, object> { ["Type"] = "Rewarded", ["Location"] = "Elsewhere", ["Coins"] = 3 });
                break;
            case "purchase":
                // Only the first two arguments appear in the event, as ID and CurrencyCode; the
                // expected text has no trace of the other five.
                AnalyticsCenter.SendTransaction("coins_100", "EUR", 2, 0.99, "t-1", "the receipt", "the signature");
                break;
            default:
                AnalyticsCenter.SendEvent("CUSTOM", null);
                break;
        }
        _kit.Step(2);

        Assert.Equal([(name, parameters)], Delivered());
    }

    [Fact]
    public void A_kind_of_ad_outside_the_list_fails_naming_the_argument_and_sends_nothing()
    {
        // The exception comes out of the call itself, not out of a later frame, and the two frames
        // below show that nothing had been queued before it.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => AnalyticsCenter.PrintAds((ADS_TYPE)7, "x", null));
        Assert.Equal("type", e.ParamName);
        _kit.Step(2);
        Assert.Empty(Delivered());
    }
}
