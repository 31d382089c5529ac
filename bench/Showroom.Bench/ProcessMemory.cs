using System.Globalization;

namespace Showroom.Bench;

/// <summary>Memory figures of another process, read from /proc.</summary>
internal static class ProcessMemory
{
    /// <summary>The process's peak resident set so far (VmHWM), in kB; 0 once it is gone.</summary>
    public static double HighWaterKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
            // The process ended between two readings; the last reading stands.
        }

        return 0;
    }
}
