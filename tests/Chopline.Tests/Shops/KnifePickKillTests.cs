using System.Globalization;
using System.Text.RegularExpressions;
using Chopline.Engine;
using Chopline.Game;
using Xunit;

namespace Chopline.Tests.Shops;

/// <summary>
/// The real game, headless, buys a random knife and is killed (SIGKILL) at one moment of the pick.
/// A headless run is a pure function of its options, so a first run tells the frame of the tap, and each
/// later run with the same options holds at a frame counted from it until it is killed.
/// </summary>
public sealed partial class KnifePickKillTests : IClassFixture<KnifePickKillTests.ReferencePick>, IDisposable
{
    private const int Coins = 600;
    private const int NormalKnives = 6;
    private const int EpicKnives = 6;

    private readonly ReferencePick reference;
    private readonly string folder = Directory.CreateTempSubdirectory("chopline-kill-").FullName;

    public KnifePickKillTests(ReferencePick reference) => this.reference = reference;

    public enum Outcome
    {
        Nothing,
        Bought,
        BoughtAndInUse,
    }

    // Guards against the price being saved at the tap and the knife 1.4 s later: a kill between the two
    // kept the coins taken and no knife, and the next launch neither granted nor refunded.
    [Theory]
    [InlineData("in the tap's frame, before its save", -1, Outcome.Nothing)]
    [InlineData("right after the tap's save", 0, Outcome.Bought)]
    [InlineData("after hop 2", 12, Outcome.Bought)]
    [InlineData("after hop 3", 24, Outcome.Bought)]
    [InlineData("after hop 4", 36, Outcome.Bought)]
    [InlineData("after hop 5", 48, Outcome.Bought)]
    [InlineData("after hop 6", 60, Outcome.Bought)]
    [InlineData("after hop 7", 72, Outcome.Bought)]
    [InlineData("in the frame the hops end, before its save", 83, Outcome.Bought)]
    [InlineData("right after the save of the hops' end", 84, Outcome.BoughtAndInUse)]
    [InlineData("one frame later", 85, Outcome.BoughtAndInUse)]
    public async Task AKillDuringAPickLeavesThePurchaseWholeOrNotAtAll(string moment, int framesAfterTap, Outcome expected)
    {
        var hold = reference.TapFrame + framesAfterTap;
        var data = ReferencePick.Prepare(Path.Combine(folder, "data"));
        var output = await GameProcess.RunAndKillAtHold(ReferencePick.Options(data).Append("--hold-after-frame").Append(hold.ToString(CultureInfo.InvariantCulture)));
        Assert.Contains($"held after frame {hold}", output);

        var log = new EngineLog(toConsole: false);
        var stored = new SettingsStore(Path.Combine(data, "settings.json"), log);
        Assert.Empty(log.Lines);
        var newKnives = Enumerable.Range(1, NormalKnives - 1).Where(i => stored.GetInt($"knife{i}") == 1).Select(i => $"n{i}")
            .Concat(Enumerable.Range(0, EpicKnives).Where(i => stored.GetInt($"epicknife{i}") == 1).Select(i => $"e{i}"))
            .ToArray();
        var state = (stored.GetInt("coins", -1), string.Join(",", newKnives), stored.GetInt("usingknifeindex"));
        var knife = reference.Knife;
        var wanted = expected switch
        {
            Outcome.Nothing => (Coins, "", 0),
            Outcome.Bought => (Coins - KnifePanelUI.KnifePrice, $"n{knife}", 0),
            _ => (Coins - KnifePanelUI.KnifePrice, $"n{knife}", knife),
        };
        Assert.True(wanted == state, $"killed {moment} (after frame {hold}): coins, new knives and knife in use are {state}, not {wanted}");

        // The killed run is the reference run up to its kill, line for line: the same knife, bought in the same frame.
        var logged = File.ReadAllLines(Path.Combine(data, "chopline.log"))[..^1];
        Assert.Equal(reference.Log.Take(logged.Length), logged);
        Assert.Equal(expected != Outcome.Nothing, logged.Contains(reference.Line));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [GeneratedRegex(@"^frame (\d+): random normal knife (\d+) bought for (\d+) coins$")]
    private static partial Regex PickLine();

    /// <summary>A whole run of the same options: the frame of the tap and the knife it bought, from its log.</summary>
    public sealed class ReferencePick : IDisposable
    {
        private readonly string folder = Directory.CreateTempSubdirectory("chopline-pick-").FullName;

        public ReferencePick()
        {
            var data = Prepare(folder);
            var (exit, _, errors) = GameProcess.Run(null, Options(data).Append("--frames").Append("400"));
            Assert.True(exit == 0, errors);
            Log = File.ReadAllLines(Path.Combine(data, "chopline.log"));
            Line = Assert.Single(Log, l => PickLine().IsMatch(l));
            var match = PickLine().Match(Line);
            TapFrame = long.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            Knife = int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
            Assert.Equal(KnifePanelUI.KnifePrice.ToString(CultureInfo.InvariantCulture), match.Groups[3].Value);
        }

        public long TapFrame { get; }
        public int Knife { get; }
        public string Line { get; }
        public string[] Log { get; }

        /// <summary>The built-in player opens the knife store on the first start screen and buys a normal knife.</summary>
        public static IEnumerable<string> Options(string data) =>
            new[] { "--headless", "--autoplay", "--ads", "off", "--seed", "5", "--data-dir", data };

        /// <summary>A data folder whose settings hold enough coins for a normal knife and too few for an epic one.</summary>
        public static string Prepare(string data)
        {
            var settings = new SettingsStore(Path.Combine(data, "settings.json"), new EngineLog(toConsole: false));
            settings.SetInt(CoinManager.CoinsKey, Coins);
            settings.Save();
            return data;
        }

        public void Dispose() => Directory.Delete(folder, recursive: true);
    }
}
