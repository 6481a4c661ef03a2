/*
 * Checks how coin transactions written under CoinTransactions turn into mailbox entries, or into
 * refusals. Each test starts its own BackendFixture, writes transactions through TransactAsync,
 * which returns once the functions are idle, and then reads the mailboxes, the refusal counter and
 * the log. Time moves only when a test advances the fixture's manual clock, so the gift limits can
 * be checked exactly.
 */
namespace Zandori.Backend.Tests.Coins;

public sealed class CoinTransactionTests
{
    /// <summary>
    /// Some asserts spell this id out inside literal JSON, so changing it here means changing those
    /// strings too.
    /// </summary>
    private const string ANA = "ana_uid_00000000000000";
    private const string BETO = "beto_uid_0000000000000";
    private const string CARLA = "carla_uid_000000000000";

    /// <summary>
    /// The player records have to exist before any coins move, because a transaction to an id
    /// without a record is refused.
    /// </summary>
    private static async Task<BackendFixture> ThreePlayersAsync()
    {
        var f = await BackendFixture.StartAsync();
        await f.AddPlayerAsync(ANA, "ana");
        await f.AddPlayerAsync(BETO, "beto");
        await f.AddPlayerAsync(CARLA, "carla");
        return f;
    }

    [Fact]
    public async Task A_transfer_credits_the_receiver_and_debits_the_payer_while_a_gift_only_credits()
    {
        await using var f = await ThreePlayersAsync();
        // Funding leaves ANA able to spend 1000 but with an empty mailbox, so whatever the mailbox
        // holds later comes from this test's own transactions.
        await f.FundAsync(ANA);

        var transfer = await f.TransactAsync(ANA, ANA, BETO, 300);
        var gift = await f.TransactAsync(CARLA, "WelcomeGift", CARLA, 1000);

        // The receiver's entry is an object stored under the transaction key, while the payer's is
        // a bare negative number under the key plus "_out".
        Assert.Equal("""{"originId":"ana_uid_00000000000000","quantity":300}""", f.Mailbox(BETO)[transfer]);
        Assert.Equal("-300", f.Mailbox(ANA)[transfer + "_out"]);
        Assert.Single(f.Mailbox(ANA));
        Assert.Equal("""{"originId":"WelcomeGift","quantity":1000}""", f.Mailbox(CARLA)[gift]);
        Assert.Single(f.Mailbox(CARLA));
        Assert.Equal(0, f.Refused);
    }

    [Fact]
    public async Task A_table_purchase_debits_the_buyer_and_credits_no_one()
    {
        await using var f = await ThreePlayersAsync();
        await f.FundAsync(ANA);

        // This destination has no player record and is still accepted for a purchase; the last
        // assert checks that none is created for it.
        var purchase = await f.TransactAsync(ANA, ANA, "BuenasBank_BuyTabe", 500);

        Assert.Equal("-500", f.Mailbox(ANA)[purchase + "_out"]);
        Assert.Null(f.Tree.Read("Players/BuenasBank_BuyTabe"));
    }

    [Fact]
    public async Task Sixty_four_bit_amounts_stay_exact()
    {
        await using var f = await ThreePlayersAsync();
        // The amount is 2^53 + 1, the first whole number a double cannot hold: passing through one
        // would turn ...993 into ...992. This reward also gives ANA exactly the balance she pays
        // out next.
        await f.TransactAsync(null, "VideoAdReward", ANA, 9_007_199_254_740_993);

        var key = await f.TransactAsync(ANA, ANA, BETO, 9_007_199_254_740_993);

        Assert.Equal("-9007199254740993", f.Mailbox(ANA)[key + "_out"]);
        Assert.Equal(9_007_199_254_740_993, f.MailboxTotal(BETO));
    }

    [Fact]
    public async Task Gifts_are_honoured_within_their_server_side_limits()
    {
        await using var f = await ThreePlayersAsync();

        await f.TransactAsync(ANA, "WelcomeGift", ANA, 1000);
        await f.TransactAsync(ANA, "MinuteGift", ANA, 150);
        // Fourteen minutes are enough between two minute gifts; the forgery test uses thirteen as
        // too soon. The accepted gifts add up to 1000 + 150 + 150 + 500 = 1800.
        f.Time.Advance(TimeSpan.FromMinutes(14));
        await f.TransactAsync(ANA, "MinuteGift", ANA, 150);
        await f.TransactAsync(ANA, "VideoAdReward", ANA, 500);

        Assert.Equal(1800, f.MailboxTotal(ANA));
        Assert.Equal(0, f.Refused);
    }

    /// <summary>
    /// The rows rely on the state the theory sets up: ANA has received 1000 + 150 = 1150 coins, her
    /// last minute gift is thirteen minutes old, and BETO and CARLA have received nothing. Hence
    /// 1151 is one coin too many for ANA, and a single coin is too many for CARLA.
    /// </summary>
    public static TheoryData<string, string, string, string, long, string> Forgeries => new()
    {
        // name, writer, origin, destination, quantity, reason logged
        { "welcome gift a second time", ANA, "WelcomeGift", ANA, 1000, "already given" },
        { "minute gift too soon", ANA, "MinuteGift", ANA, 150, "after the last one" },
        { "welcome gift above its amount", BETO, "WelcomeGift", BETO, 5000, "above 1000" },
        { "gift sent to another player", BETO, "MinuteGift", CARLA, 150, "someone other than its writer" },
        { "stranger debiting another player", CARLA, ANA, CARLA, 300, "neither the payer nor the host" },
        { "payment from a made-up origin", CARLA, "SomeBank", CARLA, 300, "no player record" },
        { "path in the destination", ANA, ANA, "x/coinsInput", 10, "not an id" },
        { "more than the payer ever received", ANA, ANA, BETO, 1151, "above the payer's balance of 1150" },
        { "a new account paying coins it never had", CARLA, CARLA, ANA, 1, "above the payer's balance of 0" },
        { "coins sent to an id with no player", ANA, ANA, "nobody_uid_00000000000", 10, "no player record" },
        { "coins sent to oneself", ANA, ANA, ANA, 10, "no other player" },
        { "coins sent to a named account", ANA, ANA, "WelcomeGift", 10, "no other player" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_transaction_writes_no_mailbox_amount_and_is_logged_and_counted(
        string name, string writer, string origin, string destiny, long quantity, string reason)
    {
        await using var f = await ThreePlayersAsync();
        await f.TransactAsync(ANA, "WelcomeGift", ANA, 1000);
        f.Time.Advance(TimeSpan.FromMinutes(20));
        await f.TransactAsync(ANA, "MinuteGift", ANA, 150);
        f.Time.Advance(TimeSpan.FromMinutes(13));
        // ANA's mailbox already holds her two gifts, so the check compares counts with this
        // snapshot instead of expecting empty mailboxes.
        var before = new[] { ANA, BETO, CARLA }.ToDictionary(p => p, p => f.Mailbox(p).Count);

        var key = await f.TransactAsync(writer, origin, destiny, quantity);

        Assert.All(new[] { ANA, BETO, CARLA }, p => Assert.True(before[p] == f.Mailbox(p).Count, $"{name}: {p}'s mailbox changed"));
        Assert.True(f.Refused == 1, $"{name}: counted {f.Refused} refusals");
        // The key and the reason must be in the same line, so a refusal for a different rule does
        // not pass.
        Assert.True(
            f.Log.Any(line => line.Contains($"Refused coin transaction {key}", StringComparison.Ordinal) && line.Contains(reason, StringComparison.Ordinal)),
            $"{name}: no log line with \"{reason}\"");
    }

    [Fact]
    public async Task Video_rewards_stop_at_twenty_a_day_and_start_again_the_next_day()
    {
        await using var f = await ThreePlayersAsync();

        // The first twenty rewards are paid and the twenty-first is refused, which leaves 10,000
        // coins and one refusal.
        for (var i = 0; i < 21; i++)
        {
            await f.TransactAsync(BETO, "VideoAdReward", BETO, 500);
        }

        Assert.Equal(20 * 500, f.MailboxTotal(BETO));
        Assert.Equal(1, f.Refused);

        // A day later the count starts afresh, so one more reward is paid and the total becomes
        // 10,500.
        f.Time.Advance(TimeSpan.FromDays(1));
        await f.TransactAsync(BETO, "VideoAdReward", BETO, 500);
        Assert.Equal(21 * 500, f.MailboxTotal(BETO));
    }

    [Fact]
    public async Task A_player_may_pay_what_reached_him_and_no_more()
    {
        await using var f = await ThreePlayersAsync();
        await f.FundAsync(ANA);

        await f.TransactAsync(ANA, ANA, BETO, 600);
        // BETO pays with coins still lying in his mailbox, so received coins count towards the
        // balance at once.
        await f.TransactAsync(BETO, BETO, CARLA, 600);
        // ANA has 1000 - 600 = 400 left, so this purchase of 500 is the one refusal and her
        // mailbox stays at -600.
        await f.TransactAsync(ANA, ANA, "BuenasBank_BuyTabe", 500);

        Assert.Equal(-600, f.MailboxTotal(ANA));
        Assert.Equal(0, f.MailboxTotal(BETO));
        Assert.Equal(600, f.MailboxTotal(CARLA));
        Assert.Equal(1, f.Refused);
    }

    [Fact]
    public async Task A_welcome_gift_before_the_player_record_exists_is_not_spent()
    {
        await using var f = await BackendFixture.StartAsync();

        // With no player record yet this gift is refused, and the refusal must not use up the
        // once-only gift: the same request succeeds after the record is written.
        await f.TransactAsync(ANA, "WelcomeGift", ANA, 1000);
        await f.AddPlayerAsync(ANA, "ana");
        await f.TransactAsync(ANA, "WelcomeGift", ANA, 1000);

        Assert.Equal(1000, f.MailboxTotal(ANA));
        Assert.Equal(1, f.Refused);
    }

    [Fact]
    public async Task A_malformed_transaction_is_refused()
    {
        await using var f = await ThreePlayersAsync();

        // These go through UpdateAsync because TransactAsync takes the quantity as a long and
        // could not send it as text.
        await f.UpdateAsync("CoinTransactions/bad1", $$"""{"originId":"{{ANA}}","destinyId":"{{BETO}}","quantity":-5}""", ANA);
        await f.UpdateAsync("CoinTransactions/bad2", $$"""{"originId":"{{ANA}}","destinyId":"{{BETO}}","quantity":"500"}""", ANA);

        Assert.Empty(f.Mailbox(BETO));
        Assert.Equal(2, f.Refused);
    }
}
