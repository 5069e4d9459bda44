using System.Net;

namespace Vastrel.Server.Limits;

/// <summary>What is counted against an address's <see cref="CreationLimits"/>.</summary>
public enum CreationKind
{
    Account,
    Hero,
}

/// <summary>
/// The creations each address made over the last day, in memory. A creation takes its place
/// when the request asks for it and gives it back if the request does not commit, so a refused
/// or failed creation costs nothing and two at once cannot both take the last place.
/// </summary>
public sealed class CreationQuota(CreationLimits limits)
{
    static readonly TimeSpan Hour = TimeSpan.FromHours(1), Day = TimeSpan.FromDays(1);
    // Addresses are forgotten this often at the most, once their newest creation is a day old.
    static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(10);

    readonly Dictionary<(IPAddress Address, CreationKind Kind), List<DateTimeOffset>> made = new();
    DateTimeOffset lastSweep = DateTimeOffset.MinValue;

    public CreationLimits Limits { get; } = limits;

    /// <summary>One creation's place, until it is given back.</summary>
    public sealed record Ticket(IPAddress Address, CreationKind Kind, DateTimeOffset At);

    /// <summary>
    /// Whether <paramref name="address"/> may make one more creation of <paramref name="kind"/> at
    /// <paramref name="now"/>: false when it has used its hour's or its day's. When it is counted,
    /// <paramref name="ticket"/> is the place it took; an unknown address, or loopback unless
    /// <see cref="CreationLimits.LimitLoopback"/>, is not counted and gets none.
    /// </summary>
    public bool TryTake(IPAddress? address, CreationKind kind, DateTimeOffset now, out Ticket? ticket)
    {
        ticket = null;
        if (address is null || (IPAddress.IsLoopback(address) && !Limits.LimitLoopback)) return true;
        lock (made)
        {
            Sweep(now);
            var key = (address, kind);
            if (!made.TryGetValue(key, out var times)) made[key] = times = new List<DateTimeOffset>();
            times.RemoveAll(t => t <= now - Day);
            if (times.Count >= Limits.PerDay || times.Count(t => t > now - Hour) >= Limits.PerHour) return false;
            times.Add(now);
            ticket = new Ticket(address, kind, now);
            return true;
        }
    }

    /// <summary>The creation did not happen: its place is free again.</summary>
    public void GiveBack(Ticket ticket)
    {
        lock (made)
            if (made.TryGetValue((ticket.Address, ticket.Kind), out var times)) times.Remove(ticket.At);
    }

    void Sweep(DateTimeOffset now)
    {
        if (now - lastSweep < SweepEvery) return;
        lastSweep = now;
        foreach (var (key, times) in made.ToList())
            if (times.Count == 0 || times[^1] <= now - Day) made.Remove(key);
    }
}
