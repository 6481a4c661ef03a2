using System.Collections.Concurrent;
using System.Threading.RateLimiting;
using Zandori.Tree.Server.Limits;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Throttles password guessing without letting a stranger lock the owner out. Failed sign-ins are counted in sliding
/// windows (through the rate-limiting library) per address and account, per address, and per account over every
/// address. An address is refused once it has used up its own allowances; the per-account allowance, once used up by
/// many addresses, refuses only the addresses that have already failed on that account, so the owner's correct password
/// from an address that has not been guessing still passes. Attempts on one account from one address run one at a time,
/// so parallel guesses cannot slip past the count. A password reset forgets the account's failures. Thread-safe.
/// </summary>
public sealed class SignInLimiter : IDisposable
{
    private const int WAITING_PER_KEY = 2;

    private readonly int perAddressAndAccount;
    private readonly PartitionedRateLimiter<string> addressAndAccountFailures;
    private readonly PartitionedRateLimiter<string> addressFailures;
    private readonly PartitionedRateLimiter<string> accountFailures;
    private readonly PartitionedRateLimiter<string> oneAtATime = Limiters.OneAtATime(WAITING_PER_KEY);

    // Bumped by a password reset: the account's counters start afresh under new keys (the old ones age out unused).
    private readonly ConcurrentDictionary<string, int> generations = new(StringComparer.Ordinal);

    public SignInLimiter(int perAddressAndAccount, int perAddress, int perAccount, TimeSpan window)
    {
        this.perAddressAndAccount = Math.Max(1, perAddressAndAccount);
        addressAndAccountFailures = Limiters.SlidingWindow(perAddressAndAccount, window);
        addressFailures = Limiters.SlidingWindow(perAddress, window);
        accountFailures = Limiters.SlidingWindow(perAccount, window);
    }

    /// <summary>
    /// Starts an attempt on <paramref name="account"/> from <paramref name="address"/>: null when it is refused (too many
    /// failures, or too many attempts already waiting), else a turn to dispose when the attempt is judged.
    /// </summary>
    public async ValueTask<IDisposable?> BeginAsync(string account, string address, CancellationToken cancellationToken)
    {
        var keys = Keys(account, address);
        var turn = await oneAtATime.AcquireAsync(keys.AddressAndAccount, 1, cancellationToken);
        if (!turn.IsAcquired)
        {
            turn.Dispose();
            return null;
        }

        var own = Available(addressAndAccountFailures, keys.AddressAndAccount);
        var blocked = own == 0
            || Available(addressFailures, keys.Address) == 0
            || (Available(accountFailures, keys.Account) == 0 && own < perAddressAndAccount);
        if (blocked)
        {
            turn.Dispose();
            return null;
        }

        return turn;
    }

    /// <summary>Counts a failed attempt against every allowance it touches.</summary>
    public void RecordFailure(string account, string address)
    {
        var keys = Keys(account, address);
        addressAndAccountFailures.AttemptAcquire(keys.AddressAndAccount).Dispose();
        addressFailures.AttemptAcquire(keys.Address).Dispose();
        accountFailures.AttemptAcquire(keys.Account).Dispose();
    }

    /// <summary>Forgets the account's failures (its password was just reset by its owner).</summary>
    public void Forget(string account) => generations.AddOrUpdate(account, 1, (_, generation) => generation + 1);

    public void Dispose()
    {
        addressAndAccountFailures.Dispose();
        addressFailures.Dispose();
        accountFailures.Dispose();
        oneAtATime.Dispose();
    }

    private (string AddressAndAccount, string Address, string Account) Keys(string account, string address)
    {
        var generation = generations.GetValueOrDefault(account);
        var accountKey = account + "#" + generation;
        return (address + "|" + accountKey, address, accountKey);
    }

    private static long Available(PartitionedRateLimiter<string> limiter, string key) =>
        limiter.GetStatistics(key)!.CurrentAvailablePermits;
}
