using System.Globalization;

namespace Engine.RaylibBackend;

/// <summary>
/// Cores this process may use that other programs are not busy with: the ones it may run on
/// (its affinity), less the machine's share of load over them, less the game's own thread.
/// What the start does beside the opening window is sized by it.
/// </summary>
public static class SpareCores
{
    public static double Now()
    {
        int mine = Environment.ProcessorCount;
        double busy = Math.Clamp(LoadAverage() / Math.Max(1, MachineCores()), 0, 1);
        return mine * (1 - busy) - 1;
    }

    /// <summary>The last minute's load average (Linux), 0 where unknown.</summary>
    static double LoadAverage()
    {
        try
        {
            var text = File.ReadAllText("/proc/loadavg");
            return double.TryParse(text.Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
        }
        catch (Exception) { return 0; }
    }

    /// <summary>Cores of the whole machine ("0-14,16" in the kernel's list), at least those this process may use.</summary>
    static int MachineCores()
    {
        int n = 0;
        try
        {
            foreach (var part in File.ReadAllText("/sys/devices/system/cpu/online").Trim().Split(','))
            {
                var ends = part.Split('-');
                n += ends.Length == 2 ? int.Parse(ends[1], CultureInfo.InvariantCulture) - int.Parse(ends[0], CultureInfo.InvariantCulture) + 1 : 1;
            }
        }
        catch (Exception) { n = 0; }
        return Math.Max(n, Environment.ProcessorCount);
    }
}
