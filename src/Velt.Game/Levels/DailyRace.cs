using Framework.Game.Currency;
using Velt.Engine;

namespace GameAssets.Scripts.Level;

/// <summary>
/// The race of the day: a level and a seed chosen from the date alone, so everyone who has reached
/// that level plays the same race that day. Days are counted from 0001-01-01 (<see cref="DateOnly.DayNumber"/>).
/// It keeps the day's best time, the streak of days played in a row, and pays <see cref="Bonus"/>
/// the first time it is won each day. Its numbers live in the stored settings:
/// "daily_day" (the day of "daily_best_ms"), "daily_best_ms", "daily_last" (the last day played),
/// "daily_streak" and "daily_bonus" (the last day the bonus was paid). Numbers no real game can
/// write (a day after today, a streak longer than the days behind it, a time below a tenth of a
/// second or above an hour) are not trusted and read as nothing.
/// </summary>
public sealed class DailyRace : DataAsset, ICheckedAsset
{
    public const string DayKey = "daily_day";
    public const string BestKey = "daily_best_ms";
    public const string LastKey = "daily_last";
    public const string StreakKey = "daily_streak";
    public const string BonusKey = "daily_bonus";
    private const int MaxBestMilliseconds = 3_600_000;
    private const int MinBestMilliseconds = 100;

    [Authored, Required] private LevelSystem levelSystem = null!;
    [Authored, Required] private Currency currency = null!;
    /// <summary>Coins for the first win of the race of the day, each day.</summary>
    [Authored] private int bonus = 100;

    public int Bonus => bonus;

    public DateOnly Today => Runtime.Today;

    /// <summary>The level of <paramref name="day"/> for a player with the levels that <see cref="LevelSystem.IsUnlocked"/> allows.</summary>
    public int LevelFor(DateOnly day)
    {
        int total = levelSystem.TotalLevelCount;
        if (total == 0) return 0;
        // The day's own order of all levels; the first one this player has reached is the day's race.
        // Everyone who has reached the day's first choice plays it.
        int best = -1;
        ulong bestKey = ulong.MaxValue;
        for (int i = 0; i < total; i++)
        {
            if (!levelSystem.IsUnlocked(i)) continue;
            ulong key = Mix(((ulong)(uint)day.DayNumber << 32) | (uint)i);
            if (key < bestKey)
            {
                bestKey = key;
                best = i;
            }
        }
        return best < 0 ? 0 : best;
    }

    /// <summary>The seed of <paramref name="day"/>'s race.</summary>
    public static int SeedFor(DateOnly day) => (int)(Mix(0x5EED_0000_0000UL ^ (uint)day.DayNumber) & 0x7FFF_FFFF);

    /// <summary>Days played in a row up to today or yesterday; 0 once a day was missed.</summary>
    public int Streak
    {
        get
        {
            int today = Today.DayNumber;
            int last = StoredDay(LastKey);
            if (last < 0 || last < today - 1) return 0;
            int streak = Runtime.Settings.GetInt(StreakKey);
            return streak >= 1 && streak <= last + 1 ? streak : 0;
        }
    }

    /// <summary>Today's best time in seconds, or null before today's first win.</summary>
    public double? BestSeconds
    {
        get
        {
            if (StoredDay(DayKey) != Today.DayNumber) return null;
            int ms = Runtime.Settings.GetInt(BestKey);
            return ms is >= MinBestMilliseconds and <= MaxBestMilliseconds ? ms / 1000.0 : null;
        }
    }

    /// <summary>Whether today's bonus has been paid.</summary>
    public bool BonusPaidToday => StoredDay(BonusKey) == Today.DayNumber;

    /// <summary>Chooses today's race for the next game scene.</summary>
    public void Choose(LevelChoice choice)
    {
        var day = Today;
        choice.ChooseDaily(LevelFor(day), SeedFor(day));
    }

    /// <summary>
    /// A race of the day ended: the streak counts the day, a win may set the day's best, and the
    /// first win of the day pays the bonus, all in one write. Returns the coins paid.
    /// </summary>
    public int RaceEnded(bool won, double seconds)
    {
        var settings = Runtime.Settings;
        int today = Today.DayNumber;
        int paid = 0;
        using (settings.Batch())
        {
            int last = StoredDay(LastKey);
            if (last != today)
            {
                settings.SetInt(StreakKey, last == today - 1 && Streak >= 1 ? Streak + 1 : 1);
                settings.SetInt(LastKey, today);
            }
            if (won)
            {
                int ms = (int)Math.Clamp(Math.Round(seconds * 1000), MinBestMilliseconds, MaxBestMilliseconds);
                if (BestSeconds is not { } best || ms < best * 1000)
                {
                    settings.SetInt(DayKey, today);
                    settings.SetInt(BestKey, ms);
                }
                if (!BonusPaidToday)
                {
                    settings.SetInt(BonusKey, today);
                    int before = currency.CurrentCurrency;
                    currency.AddCurrency(bonus);
                    paid = (int)Math.Clamp((long)currency.CurrentCurrency - before, int.MinValue, int.MaxValue);
                }
            }
        }
        return paid;
    }

    /// <summary>A stored day, or -1 when it is missing or lies after today (a clock set back cannot be trusted with it).</summary>
    private int StoredDay(string key)
    {
        var settings = Runtime.Settings;
        if (!settings.HasKey(key)) return -1;
        int day = settings.GetInt(key);
        return day >= 0 && day <= Today.DayNumber ? day : -1;
    }

    /// <summary>A 64-bit finaliser: neighbouring days and levels give unrelated numbers.</summary>
    private static ulong Mix(ulong x)
    {
        x ^= x >> 30;
        x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 27;
        x *= 0x94D049BB133111EBUL;
        x ^= x >> 31;
        return x;
    }

    public IEnumerable<(string Field, string Problem)> CheckContent(ContentCheck content)
    {
        if (bonus < 0) yield return (nameof(bonus), $"the daily bonus must be 0 or more coins, not {bonus}");
    }
}
