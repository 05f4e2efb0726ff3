using System.Globalization;
using Mergefront.Engine;
using Mergefront.Engine.Services;

namespace Mergefront.Services;

/// <summary>
/// Time stamps of the gifts, and the once-a-day rule of the free gift. A stamp is the local date
/// and time as year_month_day_hour_minute_second, in decimal without leading zeros
/// ("2024_3_7_9_5_0" at 09:05:00 on 7 March 2024). The time comes from the engine's clock, so a
/// test can set it.
/// </summary>
public static class IncentiveService
{
    /// <summary>Stored stamp of the last free gift taken.</summary>
    public const string DailyOfferKey = "DAILY_OFFER_TIME";

    /// <summary>Stored 1 once the first free gift has been taken.</summary>
    public const string FirstTimeOfferKey = "FIRST_TIME_OFFER";

    /// <summary>Writes the stamp of the current local time under <paramref name="key"/>.</summary>
    public static void SaveCurrentTime(string key) => World.Current.Store.SetString(key, Stamp(Clock.Now));

    /// <summary>The stamp of <paramref name="time"/>.</summary>
    public static string Stamp(DateTime time) => string.Join('_',
        new[] { time.Year, time.Month, time.Day, time.Hour, time.Minute, time.Second }.Select(n => n.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Reads a stamp back; false for anything that is not six whole numbers making a real date and time.</summary>
    public static bool TryReadTime(string? stamp, out DateTime time)
    {
        time = default;
        if (string.IsNullOrEmpty(stamp)) return false;
        var parts = stamp.Split('_');
        if (parts.Length != 6) return false;
        var n = new int[6];
        for (int i = 0; i < 6; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out n[i])) return false;
        if (n[0] is < 1 or > 9999 || n[1] is < 1 or > 12 || n[2] < 1 || n[2] > DateTime.DaysInMonth(n[0], n[1])
            || n[3] > 23 || n[4] > 59 || n[5] > 59) return false;
        time = new DateTime(n[0], n[1], n[2], n[3], n[4], n[5], DateTimeKind.Local);
        return true;
    }

    /// <summary>
    /// Whether the free gift may be taken now: never taken, or last taken on an earlier day than
    /// today. A stamp that cannot be trusted (later than now, because the clock was set back, or
    /// damaged) is replaced by the current time: no gift today, the next one tomorrow. That way
    /// turning the clock back never hands out a gift at every start, and a stamp far in the future
    /// or a broken one never holds the gift back for good.
    /// </summary>
    public static bool IsGiftDue()
    {
        var store = World.Current.Store;
        if (!store.HasKey(DailyOfferKey)) return true;
        var now = Clock.Now;
        if (!TryReadTime(store.GetString(DailyOfferKey, ""), out var last) || last > now)
        {
            Log.Info("free gift: the stored time stamp is damaged or later than now; the next gift comes tomorrow");
            SaveCurrentTime(DailyOfferKey);
            return false;
        }
        return now.Date > last.Date;
    }
}
