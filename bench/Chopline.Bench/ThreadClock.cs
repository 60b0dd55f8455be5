/*
 * Reads the processor time of the calling thread through libc, so a cost is the difference between
 * two readings taken on the same thread.
 */
using System.Runtime.InteropServices;

namespace Chopline.Bench;

/// <summary>CPU time of the calling thread alone: the software rasteriser's own threads are left out.</summary>
public static partial class ThreadClock
{
    private const int ThreadCpuTime = 3;

    public static TimeSpan Now
    {
        get
        {
            // Off Linux, or when the call reports failure, the reading is zero.
            if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuTime, out var now) != 0)
            {
                return TimeSpan.Zero;
            }
            // A tick is 100 ns, so 250 ns adds 2 ticks.
            return TimeSpan.FromTicks(now.seconds * TimeSpan.TicksPerSecond + now.nanoseconds / 100);
        }
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }
}
