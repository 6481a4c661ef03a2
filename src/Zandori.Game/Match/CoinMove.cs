namespace Zandori.Game.Match;

/// <summary>
/// One coin transaction the host issues when a claim is settled. <c>IsStake</c> is true for a loser's bet or a
/// departed player's stake (written with the room's id), false for the pot paid out.
/// </summary>
public sealed record CoinMove(string OriginId, string DestinyId, long Quantity, bool IsStake);
