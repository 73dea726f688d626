using System.Globalization;

namespace Velmora.Tests;

/// <summary>Device cultures for tests. The game runs with invariant globalization, so named cultures do not exist;
/// this one is built by hand: a decimal comma and day-first dates ("05.01.2026 08:00:00").</summary>
public static class TestCultures
{
    public static CultureInfo CommaDayFirst()
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        c.DateTimeFormat.DateSeparator = ".";
        c.DateTimeFormat.ShortDatePattern = "dd.MM.yyyy";
        c.DateTimeFormat.LongTimePattern = "HH:mm:ss";
        return c;
    }

    /// <summary>Runs <paramref name="body"/> with <paramref name="culture"/> as the current culture.</summary>
    public static void With(CultureInfo culture, Action body)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = culture;
            body();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
