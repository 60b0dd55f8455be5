using System.Globalization;
using Xunit;
using Xunit.Abstractions;

namespace Chopline.Tests.Audio;

/// <summary>What a player hears, recorded from a real sound server while the game plays itself in its window.</summary>
[Collection(WindowInputCollection.Name)]
public sealed class CapturedMixTests : IDisposable
{
    private const int Seconds = 20;
    // Quieter than this is no sound yet: the device's silence is exactly zero.
    private const float Audible = 1e-4f;

    private readonly string folder = Directory.CreateTempSubdirectory("chopline-capture-").FullName;
    private readonly ITestOutputHelper output;

    public CapturedMixTests(ITestOutputHelper output) => this.output = output;

    // Recorded, play with music came to about -18 LUFS where the mix was meant to come to -16, and the
    // claim's coins stacked to -0.4 dBFS.
    [SkippableFact]
    public void TwentySecondsOfAutoplayComeToMinusSixteenLufsBelowOneDecibelOfPeak()
    {
        var missing = SoundServer.Missing();
        Skip.If(missing != null, missing);
        var screen = GameProcess.VirtualScreen();
        var data = Path.Combine(folder, "data");
        float[] heard;
        using (var server = SoundServer.Start())
        using (var recording = server.Record())
        {
            using var game = GameProcess.Start(screen, new[] { "--autoplay", "--ads", "off", "--data-dir", data }, server.ClientEnvironment);
            var printed = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            try
            {
                heard = WaitForSeconds(recording, game, Seconds);
            }
            finally
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }
            Assert.True(heard.Length > 0, $"{Seconds} s of sound were not recorded within 120 s: {printed.Result}{errors.Result}");
        }
        var channels = Loudness.Deinterleave(heard, SoundServer.Channels);
        var integrated = Loudness.Integrated(channels, SoundServer.Rate);
        var truePeak = channels.Max(Loudness.TruePeakDb);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"integrated {integrated:0.0} LUFS, true peak {truePeak:0.0} dBFS, sample peak {channels.Max(Loudness.PeakDb):0.0} dBFS"));
        Assert.InRange(integrated, -17.0, -15.0);
        Assert.True(truePeak <= -1.0, $"the true peak is {truePeak:0.0} dBFS");
        // The music started once, at launch, and nothing cut it.
        Assert.Single(File.ReadAllLines(Path.Combine(data, "chopline.log")), l => l == "music");
    }

    // The first seconds of sound once that many are recorded, or nothing if the game or the bound ends first.
    private static float[] WaitForSeconds(SoundServer.Recording recording, System.Diagnostics.Process game, int seconds)
    {
        var wanted = seconds * SoundServer.Rate * SoundServer.Channels;
        for (var tries = 0; tries < 600 && !game.HasExited; tries++)
        {
            var samples = recording.Samples();
            var first = Array.FindIndex(samples, s => Math.Abs(s) > Audible);
            if (first >= 0)
            {
                first -= first % SoundServer.Channels;
                if (samples.Length - first >= wanted)
                {
                    return samples[first..(first + wanted)];
                }
            }
            Thread.Sleep(200);
        }
        return Array.Empty<float>();
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
