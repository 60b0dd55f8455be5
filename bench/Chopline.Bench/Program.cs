using System.Diagnostics;
using System.Globalization;
using Chopline.Bench;

// Runs the real scene headless with the built-in player and measures the busiest stretch of play.
var warmupLimit = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20000;
var result = PlayBenchmark.Run(seed: 7, warmupLimit: warmupLimit, measuredFrames: 600);
Console.WriteLine(result.Report());
return result.ReachedBusyPlay ? 0 : 1;

namespace Chopline.Bench
{
    /// <summary>One measured stretch: how long it took, what it allocated, and what the scene held meanwhile.</summary>
    public sealed record PlayResult(
        bool ReachedBusyPlay, long WarmupFrames, int Frames, TimeSpan Cpu, TimeSpan Wall, long AllocatedBytes,
        int ComboValue, int ObjectsAtStart, int ObjectsAtEnd, int ObjectsCreated, string LevelStates)
    {
        public string Report()
        {
            var framesPerCpuSecond = Frames / Cpu.TotalSeconds;
            return string.Join('\n',
                $"busy play reached: {ReachedBusyPlay} after {WarmupFrames} frames (combo {ComboValue})",
                $"measured frames: {Frames}",
                $"scene objects: {ObjectsAtStart} at start, {ObjectsAtEnd} at end, {ObjectsCreated} created meanwhile",
                $"level states meanwhile: {LevelStates}",
                $"cpu: {Cpu.TotalMilliseconds:0.0} ms, wall: {Wall.TotalMilliseconds:0.0} ms",
                $"frames per cpu second: {framesPerCpuSecond:0} ({framesPerCpuSecond / 60.0:0}× real time at 60 Hz)",
                $"cpu per frame: {Cpu.TotalMilliseconds * 1000.0 / Frames:0.0} µs",
                $"allocated: {AllocatedBytes} bytes, {AllocatedBytes / (double)Frames:0.0} bytes per frame");
        }
    }
}
