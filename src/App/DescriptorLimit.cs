using System.Runtime.InteropServices;

namespace Showroom.App;

/// <summary>
/// The process's limit on open descriptors (RLIMIT_NOFILE). Each connection to the content server
/// takes one or two, so its connection cap is worked out from this limit.
/// </summary>
internal static partial class DescriptorLimit
{
    // Large enough for the tens of thousands a hard limit allows; the cap only needs the order.
    private const long Unlimited = int.MaxValue;

    private const int NoFileResource = 7;

    /// <summary>What <see cref="Raise"/> found and did, for the log.</summary>
    public static string Outcome { get; private set; } = "Descriptors: limit left as the system has it";

    /// <summary>
    /// Raises the soft limit to the hard one; called first thing. The .NET runtime does this itself
    /// when it starts on Linux, so this normally finds nothing to do; it keeps the connection cap
    /// from depending on that.
    /// </summary>
    public static void Raise()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            if (GetLimit(NoFileResource, out var limit) != 0)
            {
                Outcome = $"Descriptors: can't read the limit (error {Marshal.GetLastPInvokeError()})";
                return;
            }

            if (limit.Soft >= limit.Hard)
            {
                Outcome = $"Descriptors: at most {Describe(limit.Soft)}";
                return;
            }

            var raised = limit with { Soft = limit.Hard };
            Outcome = SetLimit(NoFileResource, in raised) == 0
                ? $"Descriptors: at most {Describe(raised.Soft)} (raised from {Describe(limit.Soft)})"
                : $"Descriptors: at most {Describe(limit.Soft)}; raising it to {Describe(limit.Hard)} failed (error {Marshal.GetLastPInvokeError()})";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Outcome = $"Descriptors: can't read the limit ({e.GetType().Name}: {e.Message})";
        }
    }

    /// <summary>The soft limit now; <see cref="int.MaxValue"/> where there is none or it can't be read.</summary>
    public static long Current()
    {
        if (!OperatingSystem.IsLinux())
        {
            return Unlimited;
        }

        try
        {
            return GetLimit(NoFileResource, out var limit) == 0 ? (long)Math.Min(limit.Soft, (ulong)Unlimited) : Unlimited;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Unlimited;
        }
    }

    /// <summary>Descriptors the process has open now; 0 where that can't be counted.</summary>
    public static int OpenNow()
    {
        try
        {
            return OperatingSystem.IsLinux() ? Directory.GetFiles("/proc/self/fd").Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static string Describe(ulong value) => value >= (ulong)Unlimited ? "unlimited" : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct ResourceLimit(ulong Soft, ulong Hard);

    [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static partial int GetLimit(int resource, out ResourceLimit limit);

    [LibraryImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static partial int SetLimit(int resource, in ResourceLimit limit);
}
