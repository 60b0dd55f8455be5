using Xunit;

namespace Chopline.Tests.Knife;

/// <summary>The knife as a player sees it: the real window on a virtual screen.</summary>
public sealed class KnifeWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-knife-").FullName;

    [SkippableFact]
    public void TheKnifeModelHangsOverTheBeltAtReadyToStart()
    {
        var xvfb = GameProcess.Find("xvfb-run");
        Skip.If(xvfb == null, "xvfb-run is not installed, so no virtual screen can be had (apt-get install xvfb xauth)");
        var shots = Path.Combine(folder, "shots");
        var (exit, _, errors) = GameProcess.Run(xvfb, new[] { "--frames", "30", "--data-dir", folder, "--screenshots", shots });
        Assert.True(exit == 0, $"the game exited with {exit}: {errors}");
        var (width, height, channels, pixels) = PngColours.Decode(Assert.Single(Directory.GetFiles(shots, "*-ReadyToStart.png")));
        // Light, cool grey is the steel of the blade; the sky is warm, the belt dark, the rails white, the caption higher up.
        var steel = 0;
        long columns = 0;
        for (var y = height / 5; y < height * 3 / 5; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = (y * width + x) * channels;
                int r = pixels[p], g = pixels[p + 1], b = pixels[p + 2];
                if (r > 140 && r < 235 && b - r >= 8 && b - r < 40 && Math.Abs(g - r) < 30)
                {
                    steel++;
                    columns += x;
                }
            }
        }
        Assert.True(steel > 2000, $"only {steel} blade pixels in the middle of the picture");
        var centre = columns / steel;
        Assert.True(centre > width / 4 && centre < width * 3 / 4, $"the blade is centred on column {centre} of {width}, not over the belt");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
