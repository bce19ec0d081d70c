namespace Xiangqi.Core.Network;

/// <summary>
/// The refused messages of each remote address, counted across all its connections: a peer cannot win a
/// fresh allowance by connecting again. An address that reaches <see cref="NetworkOptions.MaxFaultsPerAddress"/>
/// within <see cref="NetworkOptions.AddressFaultWindow"/> is turned away at the door for
/// <see cref="NetworkOptions.AddressLockout"/>, which is logged once.
/// </summary>
internal sealed class AddressBudget(NetworkOptions options, Action<string> log)
{
    /// <summary>Addresses followed at once; beyond, each connection still has its own cap.</summary>
    private const int MaxFollowed = 4096;

    private readonly object gate = new();
    private readonly Dictionary<string, Account> accounts = [];

    private TimeProvider Time => options.Time;

    /// <summary>Counts one refused message (or a place taken without a greeting) against the address.</summary>
    public void Charge(string address)
    {
        string? line = null;
        lock (gate)
        {
            var now = Time.GetTimestamp();
            if (!accounts.TryGetValue(address, out var account))
            {
                if (accounts.Count >= MaxFollowed)
                {
                    Forget(now);
                }

                if (accounts.Count >= MaxFollowed)
                {
                    return;
                }

                accounts[address] = account = new Account { Since = now };
            }

            if (IsLocked(account, now))
            {
                return;
            }

            if (account.LockedSince is not null || Time.GetElapsedTime(account.Since, now) >= options.AddressFaultWindow)
            {
                account.Since = now;
                account.Faults = 0;
                account.LockedSince = null;
            }

            if (++account.Faults >= options.MaxFaultsPerAddress)
            {
                account.LockedSince = now;
                line = $"connections from {address} are turned away for {options.AddressLockout.TotalMinutes:0.#} minutes: it sent {account.Faults} refused messages";
            }
        }

        if (line is not null)
        {
            log(line);
        }
    }

    /// <summary>Whether connections from the address are turned away now.</summary>
    public bool IsLocked(string address)
    {
        lock (gate)
        {
            return accounts.TryGetValue(address, out var account) && IsLocked(account, Time.GetTimestamp());
        }
    }

    private bool IsLocked(Account account, long now) =>
        account.LockedSince is { } since && Time.GetElapsedTime(since, now) < options.AddressLockout;

    /// <summary>Drops the addresses whose count has lapsed and that are not turned away.</summary>
    private void Forget(long now)
    {
        foreach (var (address, account) in accounts.ToArray())
        {
            if (!IsLocked(account, now) && Time.GetElapsedTime(account.Since, now) >= options.AddressFaultWindow)
            {
                accounts.Remove(address);
            }
        }
    }

    private sealed class Account
    {
        public long Since { get; set; }

        public int Faults { get; set; }

        public long? LockedSince { get; set; }
    }
}
