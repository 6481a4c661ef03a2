namespace Zandori.Backend;

/// <summary>Settings of the backend functions: chat departures, the server-side limits of gifts and of friend requests.</summary>
public sealed record BackendOptions
{
    /// <summary>Whether a player leaving the global chat is announced with an "&lt;_!offline!_&gt;" line.</summary>
    public bool AnnounceChatDepartures { get; init; } = true;

    /// <summary>The most a "WelcomeGift" may give; once per player ever.</summary>
    public long WelcomeGiftCoins { get; init; } = 1000;

    /// <summary>The most a "MinuteGift" may give.</summary>
    public long MinuteGiftCoins { get; init; } = 150;

    /// <summary>
    /// The least server time between two minute gifts of one player. The client waits 15 minutes by its own count of
    /// seconds; a minute less leaves room for that count running ahead of the server's clock.
    /// </summary>
    public TimeSpan MinuteGiftInterval { get; init; } = TimeSpan.FromMinutes(14);

    /// <summary>The most one "VideoAdReward" may give.</summary>
    public long VideoRewardCoins { get; init; } = 500;

    /// <summary>Rewarded videos paid per player per server (UTC) day.</summary>
    public int VideoRewardsPerDay { get; init; } = 20;

    /// <summary>
    /// Whether a player's own payments (transfers, purchases) are honoured only up to the coins the server counted
    /// for him from honoured transactions. Each client writes its own <c>coins</c>, so without this bound a new
    /// account could send coins it never had.
    /// </summary>
    public bool BoundPaymentsByBalance { get; init; } = true;

    /// <summary>
    /// Friend requests (of every kind) one player may write per minute of server time; the rest are refused. The
    /// friends screens send a few a minute; a script sending hundreds would fill other players' inboxes.
    /// </summary>
    public int FriendRequestsPerMinute { get; init; } = 30;
}
