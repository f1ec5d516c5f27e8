using Bowhold.Game.Content;
using Bowhold.Game.Battlefield;

namespace Bowhold.Tools.Bench;

/// <summary>
/// What holds the process's memory at the end of a bench: the peak and current resident set (Linux reports
/// them in /proc/self/status; elsewhere they are unknown), the managed heap after a full collection, and of
/// that the sound bank's samples.
/// </summary>
public sealed record MemoryReport(long? PeakResidentBytes, long? ResidentBytes, long ManagedBytes, long CommittedBytes, long SoundBytes, int SoundClips)
{
    public static MemoryReport Measure()
    {
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        long sound = 0;
        int clips = 0;
        if (SoundBank.IsBuilt)
        {
            // Music not yet rendered holds no samples; asking for them here would render it.
            foreach (var clip in SoundBank.Get().All.Where(c => c.IsRendered))
            {
                sound += clip.Samples.LongLength * sizeof(float);
                clips++;
            }
        }
        var (peak, now) = ReadStatus();
        return new MemoryReport(peak, now, managed, committed, sound, clips);
    }

    /// <summary>VmHWM and VmRSS of /proc/self/status, in bytes.</summary>
    private static (long? Peak, long? Now) ReadStatus()
    {
        try
        {
            if (!File.Exists("/proc/self/status")) return (null, null);
            long? peak = null, now = null;
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line);
                else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) now = Kilobytes(line);
            }
            return (peak, now);
        }
        catch (IOException)
        {
            return (null, null);
        }
    }

    private static long? Kilobytes(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], out long kb) ? kb * 1024 : null;
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    public override string ToString() =>
        $"memory: peak resident {(PeakResidentBytes is { } p ? Mb(p) + " MB" : "unknown")}, resident now {(ResidentBytes is { } r ? Mb(r) + " MB" : "unknown")}; " +
        $"managed heap {Mb(ManagedBytes)} MB after a full collection ({Mb(CommittedBytes)} MB committed), " +
        $"of which sound samples {Mb(SoundBytes)} MB in {SoundClips} clips";
}
