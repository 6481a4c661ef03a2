/*
 * Pins two texts of the match screen: the head count in the header and the winner's name in the
 * victory title. Both come from static methods that work on their arguments, so no scene is
 * needed.
 */
using Zandori.Game.Match;
using Zandori.Game.Shell;

namespace Zandori.Game.Tests.Match;

public class GameScreenTextsTests
{
    /// <summary>
    /// Only 1 takes the singular, so zero reads "0 jugadores"; zero spectators drop that part
    /// altogether.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, "1 jugador · 1 bot")]
    [InlineData(2, 4, 0, "2 jugadores · 4 bots")]
    [InlineData(0, 0, 1, "0 jugadores · 0 bots · 1 espectador")]
    [InlineData(3, 2, 2, "3 jugadores · 2 bots · 2 espectadores")]
    public void The_header_counts_heads_in_the_singular_for_one_and_names_spectators_only_when_there_are_some(int players, int bots, int spectators, string expected)
    {
        Assert.Equal(expected, GameScreen.HeadCounts(players, bots, spectators));
    }

    [Theory]
    // A bot is named as the players list names it, whatever its claim calls it; gone from the list, by its id the same way.
    [InlineData("Bot_host_1_-NaKOl", "Bot_0", true, "Bot_Ol")]
    [InlineData("Bot_host_1_-NaKOl", "Bot_0", false, "Bot_Ol")]
    [InlineData("ana", "", true, "Ana López")]
    [InlineData("ana", "", false, "Un jugador")]
    public void The_victory_title_names_the_winner_as_the_winners_board_does(string playerId, string botName, bool listed, string expected)
    {
        var players = new Dictionary<string, Globals.Player>();
        // An unlisted winner leaves the dictionary empty. A bot's name can still be built from its
        // id, giving Bot_Ol, but a human's cannot and becomes "Un jugador".
        if (listed)
        {
            players[playerId] = new Globals.Player { id = playerId, name = BotIds.IsBot(playerId) ? BotIds.DisplayName(playerId) : "Ana López" };
        }

        var claim = new Globals.Buenas { playerId = playerId, botName = botName };

        Assert.Equal(expected, VictoryPanelView.WinnerName(claim, players));
    }
}
