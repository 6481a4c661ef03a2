/*
 * Pins the layout of a bot id, Bot_host_difficulty_key, and what can be read back from it.
 */
using Zandori.Game.Match;

namespace Zandori.Game.Tests.Match;

public class BotIdsTests
{
    [Fact]
    public void A_bot_id_carries_host_difficulty_and_key()
    {
        // The key has an underscore of its own, which must not upset the reading of the
        // difficulty.
        var id = BotIds.Make("uid1", 2, "-Nab_cd");

        Assert.Equal("Bot_uid1_2_-Nab_cd", id);
        Assert.True(BotIds.IsBot(id));
        Assert.True(BotIds.TryGetDifficulty(id, out var difficulty));
        Assert.Equal(2, difficulty);
        Assert.Equal("Bot_cd", BotIds.DisplayName(id));
    }

    /// <summary>
    /// The prefix is case-sensitive and includes the underscore, so a bare "Bot" fails while
    /// "Bot_uid1" passes.
    /// </summary>
    [Theory]
    [InlineData("uid1", false)]
    [InlineData("bot_uid1_2_k", false)]
    [InlineData("Bot", false)]
    [InlineData("Bot_uid1", true)]
    [InlineData(null, false)]
    public void Bots_are_recognised_by_their_prefix(string? id, bool isBot)
    {
        Assert.Equal(isBot, BotIds.IsBot(id));
    }

    /// <summary>
    /// In turn: no difficulty part, one that is not a number, and a number without the bot prefix.
    /// </summary>
    [Theory]
    [InlineData("Bot_uid1")]
    [InlineData("Bot_uid1_x_key")]
    [InlineData("uid1_2_key")]
    public void A_difficulty_that_is_not_there_is_not_read(string id)
    {
        Assert.False(BotIds.TryGetDifficulty(id, out _));
    }
}
