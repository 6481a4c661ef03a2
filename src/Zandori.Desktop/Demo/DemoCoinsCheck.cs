using Zandori.Game.Headless;
using Zandori.Game.Rooms;

namespace Zandori.Desktop.Demo;

/// <summary>
/// The end of a demo: every balance, and the pot, against the starting coins plus what the host's settlements paid
/// and took. A difference means the server or a mailbox applied the moves otherwise than the host issued them.
/// </summary>
internal static class DemoCoinsCheck
{
    public static int Run(HeadlessLoop loop, List<HeadlessPlayer> everyone, RoomSeat seat, int games, long startingCoins)
    {
        var moves = seat.Host!.IssuedMoves;
        long Expected(string id) => startingCoins + moves.Where(m => m.DestinyId == id).Sum(m => m.Quantity) - moves.Where(m => m.OriginId == id).Sum(m => m.Quantity);
        var potId = seat.Host.BotsAccumulativePlayerFbId;
        long ExpectedPot() => moves.Where(m => m.DestinyId == potId).Sum(m => m.Quantity) - moves.Where(m => m.OriginId == potId).Sum(m => m.Quantity);

        // The last settlement's inputs may still be on their way to the mailboxes.
        loop.RunUntil(() => everyone.All(p => p.Wallet.Balance == Expected(p.Id)) && (potId.Length == 0 || (seat.Host.PotBalance == ExpectedPot() && seat.Room.accumulatedCoins == ExpectedPot())), 20);
        var failures = new List<string>();
        foreach (var p in everyone)
        {
            var expected = Expected(p.Id);
            Console.WriteLine($"{p.Id}: ${p.Wallet.Balance} (esperado ${expected})");
            if (p.Wallet.Balance != expected)
            {
                failures.Add($"{p.Id} has {p.Wallet.Balance}, expected {expected}");
            }
        }

        if (potId.Length > 0)
        {
            Console.WriteLine($"bote: ${seat.Host.PotBalance} (esperado ${ExpectedPot()}, en la mesa ${seat.Room.accumulatedCoins})");
            if (seat.Host.PotBalance != ExpectedPot())
            {
                failures.Add($"the pot holds {seat.Host.PotBalance}, expected {ExpectedPot()}");
            }
        }

        Console.WriteLine(failures.Count == 0 ? $"coins check: ok ({games} games)" : "coins check: FAILED " + string.Join("; ", failures));
        return failures.Count == 0 ? 0 : 1;
    }
}
