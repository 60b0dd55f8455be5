/*
 * Plays the advertising SDK for tests, with nothing loaded or drawn. The network hands out ads and
 * keeps a reference to each, so a test can reach the very object the game was given. Load and show
 * calls are recorded and raise no event. The test then acts as the SDK by calling the Send
 * methods, which run the subscribed handlers synchronously, in whatever order the test picks.
 */
using Chopline.Game;

namespace Chopline.Tests.Monetisation;

/// <summary>An advertising SDK whose loads and notices a test sends by hand; it counts what it is asked.</summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    /// <summary>
    /// One video serves every request, so its Loaded flag, LoadedUnits and Shows carry over from
    /// one load to the next.
    /// </summary>
    public ScriptedVideo Video { get; } = new();
    /// <summary>
    /// Kept in order of creation; a destroyed ad stays listed, so its counts can still be read.
    /// </summary>
    public List<ScriptedAd> Interstitials { get; } = new();
    public List<ScriptedAd> Banners { get; } = new();

    /// <summary>Interstitials made from now on report themselves loaded at once.</summary>
    public bool FillInterstitials { get; set; }

    public IRewardBasedVideoAd RewardBasedVideo => Video;

    public AdRequest BuildRequest() => new();

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        // The fill setting is read once, here: changing it later leaves existing ads as they are.
        // No OnAdLoaded is raised, so the game learns of the load by asking IsLoaded.
        var ad = new ScriptedAd(adUnitId) { Loaded = FillInterstitials };
        Interstitials.Add(ad);
        return ad;
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var ad = new ScriptedAd(adUnitId) { Size = size };
        Banners.Add(ad);
        return ad;
    }

    /// <summary>An interstitial or a banner view.</summary>
    public sealed class ScriptedAd(string adUnitId) : IInterstitialAd, IBannerView
    {
        public string AdUnitId { get; } = adUnitId;
        public AdSize Size { get; init; }
        public bool Loaded { get; set; }
        public int Loads { get; private set; }
        public int Shows { get; private set; }
        public int Destroys { get; private set; }

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        /// <summary>
        /// Counting is all that happens: Loaded stays as it was until the test calls SendLoaded.
        /// </summary>
        public void LoadAd(AdRequest request) => Loads++;
        public bool IsLoaded() => Loaded;
        public void Show() => Shows++;
        /// <summary>
        /// Pixels are a fixed 1.5 times the size's units, so a width of 320 gives 480.
        /// </summary>
        public float GetWidthInPixels() => Size.Width * 1.5f;
        public float GetHeightInPixels() => Size.Height * 1.5f;
        public void Destroy() => Destroys++;

        public void SendLoaded()
        {
            // Set before the event, so that a handler which asks IsLoaded already gets true.
            Loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        }

        public void SendFailed(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
        public void SendOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
        public void SendClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
        public void SendLeaving() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
    }

    public sealed class ScriptedVideo : IRewardBasedVideoAd
    {
        public bool Loaded { get; set; }
        public List<string> LoadedUnits { get; } = new();
        public int Shows { get; private set; }

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdStarted;
        public event EventHandler<Reward>? OnAdRewarded;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        /// <summary>
        /// The list keeps the unit ids in call order, repeats included, so its count is the number
        /// of loads asked for.
        /// </summary>
        public void LoadAd(AdRequest request, string adUnitId) => LoadedUnits.Add(adUnitId);
        public bool IsLoaded() => Loaded;

        public void Show()
        {
            Shows++;
            // Showing uses the video up: IsLoaded answers false until the next SendLoaded.
            // ScriptedAd.Show leaves its flag alone.
            Loaded = false;
        }

        public void SendLoaded()
        {
            Loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        }

        public void SendFailed(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
        public void SendOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
        public void SendStarted() => OnAdStarted?.Invoke(this, EventArgs.Empty);
        public void SendRewarded(string type, double amount) => OnAdRewarded?.Invoke(this, new Reward(type, amount));
        public void SendClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
        public void SendLeaving() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
    }
}
