namespace Quarnel;

/// <summary>
/// The one place the game reads the local date and time ("now"). A test or the command line
/// (<c>--now 2027-01-02T09:00</c>) moves it: the clock then starts at that moment and runs on
/// from there at the wall clock's pace.
/// </summary>
public static class GameClock
{
    static TimeSpan ms_offset;
    /// <summary>Replaces the wall clock (tests); null reads the system's local time.</summary>
    public static Func<DateTime>? ms_source;

    public static DateTime Now => (ms_source?.Invoke() ?? DateTime.Now) + ms_offset;

    /// <summary>Makes "now" read <paramref name="local"/> from this moment on.</summary>
    public static void StartAt(DateTime local)
    {
        ms_offset = TimeSpan.Zero;
        ms_offset = DateTime.SpecifyKind(local, DateTimeKind.Local) - Now;
    }

    public static void Reset()
    {
        ms_offset = TimeSpan.Zero;
        ms_source = null;
    }

    /// <summary>Reads "2027-01-02", "2027-01-02T09:00" or "2027-01-02T09:00:30" as a local time; null when it is none of them.</summary>
    public static DateTime? Parse(string? text)
    {
        string[] formats = { "yyyy-MM-dd", "yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd'T'HH:mm:ss" };
        return DateTime.TryParseExact(text, formats, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AssumeLocal, out var t) ? t : null;
    }
}

/// <summary>The once-a-day rule of the daily reward.</summary>
public static class DailyRewardRule
{
    /// <summary>The stored date-time of the last reward (a date-time binary value; 0 = never) as local time, or null for never or unreadable.</summary>
    public static DateTime? LastTaken(long stored)
    {
        if (stored == 0) return null;
        try { return DateTime.FromBinary(stored).ToLocalTime(); }
        catch (ArgumentException) { return null; }
    }

    /// <summary>
    /// True when the reward may be offered at <paramref name="now"/>: never taken, or last taken on
    /// an earlier calendar day. A clock set back before the last reward gives nothing until that
    /// day has passed again, so moving the clock back and forth cannot pay twice.
    /// </summary>
    public static bool IsAvailable(long stored, DateTime now)
    {
        var last = LastTaken(stored);
        return last == null || now.Date > last.Value.Date;
    }
}
