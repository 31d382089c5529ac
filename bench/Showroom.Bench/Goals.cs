using System.Globalization;

namespace Showroom.Bench;

/// <summary>
/// Every goal a benchmark line names is written here, with its verdict, so no figure states a
/// goal without saying whether it was met.
/// </summary>
internal static class Goals
{
    /// <summary>"(goal &lt;= 1.2x: met)" or "(goal &lt;= 1.2x: MISSED)".</summary>
    public static string AtMost(double value, double limit, string unit = "", string format = "0.0#") =>
        Say($"<= {Number(limit, format)}{unit}", value <= limit);

    public static string AtLeast(double value, double limit, string unit = "", string format = "0.0#") =>
        Say($">= {Number(limit, format)}{unit}", value >= limit);

    public static string Below(double value, double limit, string unit = "", string format = "0.0#") =>
        Say($"< {Number(limit, format)}{unit}", value < limit);

    /// <summary>A goal with its own wording: "(goal WHAT: met)".</summary>
    public static string Say(string what, bool met) => $"(goal {what}: {Verdict(met)})";

    public static string Verdict(bool met) => met ? "met" : "MISSED";

    private static string Number(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
}
