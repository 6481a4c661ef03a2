namespace Zandori.Game.Account;

/// <summary>What one tick of the <see cref="GiftClock"/> shows and gives.</summary>
/// <param name="MinuteText">The minute gift's countdown text.</param>
/// <param name="DailyText">The daily gift's countdown text.</param>
/// <param name="MinuteDue">The minute gift is given at this tick.</param>
/// <param name="DailyDue">The daily gift is announced at this tick.</param>
public sealed record GiftTick(string MinuteText, string DailyText, bool MinuteDue, bool DailyDue);
