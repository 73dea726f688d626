using System.Globalization;

/// <summary>
/// The install data the analytics report as user properties, each kept in one preference. The first install is
/// recorded once, on the first run (<see cref="RecordInstall"/>); until then the getters give today.
/// </summary>
public abstract class AnalyticsConstants
{
    public const string FirstInstallDateKey = "FIRST_INSTALL_DATE";
    public const string InstalledYearKey = "INSTALLED_YEAR";
    public const string InstalledDayKey = "INSTALLED_DAY";
    public const string TotalDaysKey = "TOTAL_DAYS_INSTALLED";
    public const string TotalCompletedKey = "Overall_TotalCompleted";

    /// <summary>The local clock (tests set their own).</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    /// <summary>The first install's local date and time as text; the current time (in the device's culture) while
    /// none is stored.</summary>
    public static string firstInstallDate
    {
        get => Prefs.GetString(FirstInstallDateKey, Now().ToString(CultureInfo.CurrentCulture));
        set => Prefs.SetString(FirstInstallDateKey, value ?? "");
    }

    /// <summary>The year of the first install; the current year while none is stored.</summary>
    public static int installedYear
    {
        get => Prefs.GetInt(InstalledYearKey, Now().Year);
        set => Prefs.SetInt(InstalledYearKey, value);
    }

    /// <summary>The day of the year (1 to 366) of the first install; today's while none is stored.</summary>
    public static int installedDay
    {
        get => Prefs.GetInt(InstalledDayKey, Now().DayOfYear);
        set => Prefs.SetInt(InstalledDayKey, value);
    }

    /// <summary>Whole days since the first install, as last worked out.</summary>
    public static int totalDays
    {
        get => Prefs.GetInt(TotalDaysKey, 0);
        set => Prefs.SetInt(TotalDaysKey, value);
    }

    public static int totalCompleted => Prefs.GetInt(TotalCompletedKey, 0);

    /// <summary>
    /// Stores the first install's date and time, year and day of the year, each only when it is not stored yet, so
    /// the first run fixes them for good. The date is written in the round-trip form, which reads back the same in
    /// every culture; the year and day follow a stored date when there is one.
    /// </summary>
    public static void RecordInstall()
    {
        var now = Now();
        var installed = now;
        if (!Prefs.HasKey(FirstInstallDateKey))
            firstInstallDate = now.ToString("o", CultureInfo.InvariantCulture);
        else if (TryParseInstallDate(Prefs.GetString(FirstInstallDateKey, ""), out var stored))
            installed = stored;
        if (!Prefs.HasKey(InstalledYearKey)) installedYear = installed.Year;
        if (!Prefs.HasKey(InstalledDayKey)) installedDay = installed.DayOfYear;
    }

    /// <summary>A stored install date: the round-trip form first, then the device's culture (the form of a date
    /// read while none was stored), then the invariant culture.</summary>
    public static bool TryParseInstallDate(string? text, out DateTime date)
    {
        date = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var trimmed = text.Trim();
        if (DateTime.TryParseExact(trimmed, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out date))
            return true;
        return DateTime.TryParse(trimmed, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out date)
            || DateTime.TryParse(trimmed, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out date);
    }
}
