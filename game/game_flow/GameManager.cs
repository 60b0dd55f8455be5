using System.Diagnostics.CodeAnalysis;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Holds the level state, changes it on request and announces every change.</summary>
public sealed class GameManager : Component
{
    public enum LevelState
    {
        ReadyToStart = 0,
        Playing = 1,
        Finishing = 2,
        Succeed = 3,
        Failing = 4,
        Failed = 5,
        LevelUping = 6,
        Finish = 7,
    }

    public static GameManager? instance;

    // Every food and obstacle on the belt joins: a channel, so their joins allocate nothing.
    private static readonly Channel<Action<LevelState>> LevelStateListeners = new();

    public static event Action<LevelState>? OnLevelStateChange
    {
        add => LevelStateListeners.Join(value);
        remove => LevelStateListeners.Leave(value);
    }

    public LevelState levelState = LevelState.ReadyToStart;

    /// <summary>The current attempt may still be continued once.</summary>
    public bool canContinue;

    // False until the ReadyToStart reached at launch has passed, so launch never shows an interstitial.
    private bool canShowInterstitialAd;

    protected override void OnCreate()
    {
        if (instance != null && instance.IsAlive)
        {
            Scene.Destroy(this);
        }
        else
        {
            instance = this;
        }
        Time.TargetFrameRate = 60;
    }

    protected override void OnDestroyed() => LeaveSlot(ref instance);

    protected override void OnActivate() => OnLevelStateChange += OnLevelStateChanged;

    protected override void OnDeactivate() => OnLevelStateChange -= OnLevelStateChanged;

    protected override void OnFirstFrame()
    {
        canShowInterstitialAd = false;
        ChangeLevelState(LevelState.ReadyToStart);
    }

    /// <summary>
    /// Sets, logs and announces the new state, then sounds success or failure once every listener
    /// has reacted; the current state is announced again if asked for.
    /// </summary>
    public void ChangeLevelState(LevelState newState)
    {
        levelState = newState;
        Log.Notice(newState.ToString());
        using (var raise = LevelStateListeners.Begin())
        {
            foreach (var listener in raise.Subscribers)
            {
                listener(newState);
            }
        }
        if (newState == LevelState.Succeed)
        {
            AudioManager.instance?.PlayClip(AudioType.Success);
        }
        else if (newState == LevelState.Failed)
        {
            AudioManager.instance?.PlayClip(AudioType.Fail);
        }
    }

    /// <summary>True continues the failed attempt; false goes back to the start.</summary>
    public void ContinueGame(bool continueTheGame)
    {
        if (continueTheGame)
        {
            canContinue = false;
            ChangeLevelState(LevelState.Playing);
        }
        else
        {
            ChangeLevelState(LevelState.ReadyToStart);
        }
    }

    private void OnLevelStateChanged(LevelState state)
    {
        if (state == LevelState.Playing)
        {
            var level = LevelManager.instance?.level ?? 1;
            if (canContinue)
            {
                AnalyticsManager.GameStart(level);
            }
            else
            {
                AnalyticsManager.GameContinue(level);
            }
        }
        else if (state == LevelState.ReadyToStart)
        {
            canContinue = true;
            ShowBannerAd();
            ShowInterstitialAd();
        }
    }

    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "An operation of the component that the game's rules name")]
    private void ShowBannerAd() => AdManager.instance?.RequestBanner();

    private void ShowInterstitialAd()
    {
        if (canShowInterstitialAd)
        {
            AdManager.instance?.ShowInterstitialIfAllowed();
        }
        else
        {
            canShowInterstitialAd = true;
        }
    }
}
