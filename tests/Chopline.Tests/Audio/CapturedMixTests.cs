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

    /// <summary>
    /// Alone on the start screen the music measured -26.4 LUFS, 11 dB under play, and every wood knock peaked at
    /// the limiter's -2.5 dBFS. A session waits 14 s on the start screen (the belt it fills there carries wood, never
    /// metal), then holds from PLAY, so the knife chops and knocks into every block of wood.
    /// </summary>
    [SkippableFact]
    public void TheStartScreensMusicIsNearMinusTwentyLufsAndWoodKnocksStayUnderTheLimiter()
    {
        var missing = SoundServer.Missing();
        Skip.If(missing != null, missing);
        var screen = GameProcess.VirtualScreen();
        const int Frames = 60 * 27;
        var session = new SessionScript("--seed 5 --ads off")
            .Click(60 * 14, (270f, 600f))
            .Press(60 * 14 + 30, (270f, 380f))
            .Write(Path.Combine(folder, "session.txt"), Frames);
        var data = Path.Combine(folder, "data");
        float[] heard;
        using (var server = SoundServer.Start())
        using (var recording = server.Record())
        {
            using var game = GameProcess.Start(screen, new[] { "--replay", session, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--window-size", "540x960", "--data-dir", data }, server.ClientEnvironment);
            var printed = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            Assert.True(game.WaitForExit(180_000), "the session did not end within 180 s");
            heard = recording.Samples();
            Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}: {printed.Result}{errors.Result}");
        }
        var first = Array.FindIndex(heard, s => Math.Abs(s) > Audible);
        Assert.True(first >= 0, "nothing was heard");
        var channels = Loudness.Deinterleave(heard[(first - first % SoundServer.Channels)..], SoundServer.Channels);
        // The start screen: from a second after the music starts (its fade up) to well before PLAY.
        var start = channels.Select(c => c[SoundServer.Rate..(11 * SoundServer.Rate)]).ToArray();
        var alone = Loudness.Integrated(start, SoundServer.Rate);
        // Play: from a quarter second after PLAY's button sound (the first thing over the music, which stays under
        // -13 dBFS), so only the chops, the knocks and the music are measured.
        var button = Array.FindIndex(channels[0], 11 * SoundServer.Rate, s => Math.Abs(s) > 0.3f);
        Assert.True(button > 0, "PLAY was not heard");
        var peak = channels.Max(c => Loudness.PeakDb(c[(button + SoundServer.Rate / 4)..]));
        var log = File.ReadAllLines(Path.Combine(data, "chopline.log"));
        var knocks = log.Count(l => l == "wood knock");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start screen {alone:0.0} LUFS; in play, with {knocks} wood knocks and {log.Count(l => l == "chop")} chops, the sample peak is {peak:0.0} dBFS"));
        Assert.InRange(alone, -21.5, -18.5);
        Assert.True(knocks >= 3, $"only {knocks} wood knocks were heard");
        // A knock sounds with the chop of the same stroke; together they measured -3.1 to -4.0 dBFS here, where the
        // old knock held the mix at the limiter's ceiling.
        Assert.True(peak <= -3.0, $"the mix with wood knocks peaks at {peak:0.0} dBFS, by the limiter's -2.5");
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
