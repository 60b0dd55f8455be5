/*
 * Holds the raw totals of one PlayBenchmark.Measure call and derives rates and ratios from them
 * only when asked, for Program to print or set against the physics floor.
 */
namespace Chopline.Bench;

/// <summary>One measured stretch: how long it took, what it allocated, and what the scene held meanwhile.</summary>
public sealed record PlayResult(
    int Frames, TimeSpan Cpu, TimeSpan Wall, long AllocatedBytes, int FramesWithoutAllocation,
    int ComboValue, int ObjectsAtStart, int ObjectsAtEnd, int ObjectsCreated, string LevelStates, TimeSpan PackageSteps, int Steps,
    int SteppedFrames, TimeSpan SteppedWall)
{
    /// <summary>
    /// 600 frames in 300 ms give 500 us; with zero frames the double division yields infinity or
    /// NaN instead of throwing.
    /// </summary>
    public double MicrosecondsPerFrame => Wall.TotalMilliseconds * 1000.0 / Frames;

    public string Report()
    {
        // Real time is taken as 60 frames a second: 600 frames in 0.5 cpu seconds are 1200 per
        // second, or 20x.
        var framesPerCpuSecond = Frames / Cpu.TotalSeconds;
        var framesPerWallSecond = Frames / Wall.TotalSeconds;
        // With 600 frames, 500 of them stepped, Wall 300 ms, SteppedWall 280 ms and PackageSteps
        // 200 ms, the ratios are 1.50x and 1.40x, the game's own work is 100 ms / 600 = 166.7 us,
        // and a frame without a step costs 20 ms / 100 = 200 us. Math.Max keeps that last divisor
        // at 1 when every frame stepped.
        return string.Join('\n',
            $"  {Frames} frames, combo {ComboValue} at the end; level states meanwhile: {LevelStates}",
            $"  scene objects: {ObjectsAtStart} at start, {ObjectsAtEnd} at end, {ObjectsCreated} created meanwhile",
            $"  process cpu {Cpu.TotalMilliseconds:0.0} ms, wall {Wall.TotalMilliseconds:0.0} ms",
            $"  frames per cpu second {framesPerCpuSecond:0} ({framesPerCpuSecond / 60.0:0}x real time); per wall second {framesPerWallSecond:0} ({framesPerWallSecond / 60.0:0}x)",
            $"  per frame: {MicrosecondsPerFrame:0.0} us of update work, {AllocatedBytes / (double)Frames:0.0} bytes allocated ({AllocatedBytes} in all); "
                + $"{FramesWithoutAllocation} of {Frames} frames allocated nothing",
            $"  the physics package's own World.Step in the same frames: {PackageSteps.TotalMilliseconds * 1000.0 / Frames:0.0} us per frame ({Steps} steps); "
                + $"busy frame is {Wall / PackageSteps:0.00}x the package's step (goal at most 1.1x)",
            $"  the {SteppedFrames} frames in which the package stepped: {SteppedWall / PackageSteps:0.00}x its step; "
                + $"the game's own work {(Wall - PackageSteps).TotalMilliseconds * 1000.0 / Frames:0.0} us per frame, "
                + $"{(Wall - SteppedWall).TotalMilliseconds * 1000.0 / Math.Max(1, Frames - SteppedFrames):0.0} us in each frame without a step");
    }
}
