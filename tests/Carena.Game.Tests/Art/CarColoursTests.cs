using Carena.Engine.Rendering;

namespace Carena.Game.Tests.Art;

/// <summary>No bot wears a colour close to the player's: a minimum hue distance, greys apart from colours.</summary>
public sealed class CarColoursTests
{
    [Theory]
    [InlineData("#E69F00", "#F0E442", true)]  // orange and yellow: 15 degrees
    [InlineData("#E69F00", "#D55E00", true)]  // orange and vermillion
    [InlineData("#E69F00", "#B36B00", true)]  // orange and its darker shade
    [InlineData("#56B4E9", "#0072B2", true)]  // sky blue and blue share a hue
    [InlineData("#FFFFFF", "#C9D1D9", true)]  // white and grey
    [InlineData("#E69F00", "#56B4E9", false)]
    [InlineData("#009E73", "#0072B2", false)]
    [InlineData("#FFFFFF", "#E69F00", false)]
    [InlineData("#CC79A7", "#D55E00", false)] // purple and vermillion lie 60 degrees apart across red
    public void Colours_are_close_within_the_minimum_hue_distance(string a, string b, bool close)
    {
        Assert.Equal(close, CarColours.Close(Color.FromHex(a), Color.FromHex(b)));
        Assert.Equal(close, CarColours.Close(Color.FromHex(b), Color.FromHex(a)));
    }

    [Fact]
    public void Whatever_car_the_player_drives_no_bot_wears_a_colour_close_to_it()
    {
        using var m = new MatchFixture(3);
        m.MarkPlayedBefore();
        var shop = m.Gm.shopManager;
        for (int f = 0; f < 600 && (!shop.IsReady || shop.playersCar is null); f++)
            m.Frames(1); // the catalogue reads the stored selection first
        Assert.NotNull(shop.playersCar);
        foreach (var car in shop.shopCars.Where(c => c.unlockType is not (UnlockType.Premium or UnlockType.PremiumPack)).ToList())
        {
            car.Select();
            Assert.Same(car, shop.playersCar);
            var me = m.Play();
            for (int i = 0; i < 12; i++)
                m.Room.SpawnBot(false, false); // bots that join during the run draw their own looks
            m.Frames(1);
            var mine = me.renderer!.Color;
            foreach (var bot in m.Bots)
                Assert.False(CarColours.Close(bot.renderer!.Color, mine),
                    $"{bot.name} wears {bot.renderer.Color.ToHex()} beside the player's {mine.ToHex()} ({car.name})");
            m.Gm.goBackHome(0f, false);
            m.Frames(1);
        }
    }
}
