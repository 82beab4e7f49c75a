using System.Globalization;

namespace Redline.Content.Records;

/// <summary>
/// Race times are counted in physics steps of 0.02 s, so they are exact and the same at any frame rate;
/// one step is two hundredths of a second.
/// </summary>
public static class RaceTime
{
    public const int CentisecondsPerStep = 2;

    public static double Seconds(int steps) => steps * 0.02;

    /// <summary>m:ss.cc, for example 1:23.46.</summary>
    public static string Format(int steps)
    {
        long cs = Math.Max(0L, (long)steps * CentisecondsPerStep);
        return string.Create(CultureInfo.InvariantCulture, $"{cs / 6000}:{cs / 100 % 60:00}.{cs % 100:00}");
    }

    /// <summary>A signed difference in seconds with hundredths: "−0.42", "+1.10", "0.00".</summary>
    public static string FormatDelta(int steps)
    {
        long cs = Math.Abs((long)steps * CentisecondsPerStep);
        string sign = steps < 0 ? "\u2212" : steps > 0 ? "+" : "";
        return string.Create(CultureInfo.InvariantCulture, $"{sign}{cs / 100}.{cs % 100:00}");
    }
}
