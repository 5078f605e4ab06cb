/*
 * Runs one match per locale and reads the same figures from the HUD, the scoreboard, the end
 * screen and the catalogue. The last check reads the saved score, which must not depend on the
 * locale.
 */
namespace Carena.Game.Tests.Frontend;

/// <summary>Numbers shown to the player follow the language's grouping (French "1 234" with a narrow no-break space);
/// the stored figures stay plain numbers.</summary>
public sealed class NumberDisplayTests
{
    [Theory]
    [InlineData("en_US.UTF-8", "1,234", "+1,500 COINS", "x 1,200")]
    [InlineData("fr_FR.UTF-8", "1\u202F234", "+1\u202F500 PIÈCES", "x 1\u202F200")]
    public void The_hud_the_board_the_end_screen_and_the_catalogue_write_numbers_in_the_language(string locale,
        string score, string coins, string rewarded)
    {
        using var m = new MatchFixture(adjust: c => c.Catalogue =
        [
            Catalogue.Free("Pebble"), Catalogue.Rewarded("Many", 1200),
        ], kit: o => o with { SystemLanguage = () => locale });
        m.Frames(2);
        m.MarkPlayedBefore();
        var ui = m.Gm.uiManager;
        var human = m.Play();
        // increaseScore adds to the score, so only the missing part is passed; the result is 1234
        // whatever the car had.
        human.increaseScore(1234 - human.score);
        ui.UpdateScoreBoard();
        m.Frames();
        Assert.Equal(score, ui.score!.Content);
        // The player's line may be among the ranks or pinned below them, so either place counts if
        // it is visible.
        Assert.Contains(ui.rankLines.Append(ui.myLine!), l => l.ActiveSelf && Screens.Child(l, "Score") == score);

        human.lose();
        m.Frames();
        Assert.Equal(score, ui.RunScore!.Content);
        ui.ShowCoinsEarned(1500);
        Assert.Equal(coins, ui.CoinsEarnedText!.Content);
        Assert.Equal(rewarded, Catalogue.Text(Catalogue.Car(m, "Many"), "Rewarded", "Text"));
        // What is stored is the number itself.
        Assert.Equal(1234, SaveManager.Instance.GetLastStats().score);
    }
}
