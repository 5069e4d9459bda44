using Vastrel.Server.Protocol;
using Vastrel.Server.Storage;

namespace Vastrel.Server.Game;

/// <summary>Daily attendance (docs/game-rules.md, "Attendance"): one count per UTC day, in a cycle of seven.</summary>
public static class Attendance
{
    public const int CycleDays = 7;

    /// <summary>The reward of each day of the cycle, day 1 first, as item strings; the client's panel shows the same.</summary>
    public static readonly string[] DayRewards = ["E|1|20", "E|1|50", "E|3|2", "E|4|2", "E|5|2", "M|1|1", "E|6|2"];

    /// <summary>The gold every counted day gives besides its reward.</summary>
    public const int DailyGold = 50;

    /// <summary>The UTC day of a moment.</summary>
    public static DateOnly Day(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime);

    /// <summary>
    /// The record after a check on <paramref name="today"/>, or null when the day does not count:
    /// it was counted already (or a later day was, should the clock have gone back).
    /// </summary>
    public static AttendanceRecord? Next(AttendanceRecord? last, string heroId, DateOnly today)
    {
        if (last is not null && last.LastDay >= today) return null;
        // After the seventh day the cycle begins again; days need not follow one another.
        int days = last is null ? 1 : last.Days % CycleDays + 1;
        return new AttendanceRecord(heroId, days, today);
    }

    public static ItemRecord RewardOf(int day) =>
        ItemStringReader.TryRead(DayRewards[day - 1]) ?? throw new InvalidOperationException("An attendance reward is no item string");
}
