using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The full-screen card of a house interstitial. It covers the game until closed; its close button
/// (and the back key) come only after a short delay. Its object stays active; only its view is shown.
/// </summary>
public sealed class HouseInterstitialCard : Component, ICoveredFramePass
{
    public SceneObject? view;
    public UIButton? closeButton;

    /// <summary>Real seconds before the card can be closed.</summary>
    public float closeDelay = 2f;

    private Action? closed;
    private float openedAt;

    public bool IsOpen => closed != null;

    internal void Open(Action onClosed)
    {
        closed = onClosed;
        openedAt = Time.RealTimeSinceStartup;
        view!.SetActive(true);
        closeButton!.SceneObject.SetActive(false);
        Application.IsCovered = true;
    }

    public void BtnClose()
    {
        var onClosed = closed;
        if (onClosed == null)
        {
            return;
        }
        closed = null;
        view!.SetActive(false);
        Application.IsCovered = false;
        onClosed();
    }

    public void OnCoveredFrame()
    {
        if (!IsOpen)
        {
            return;
        }
        var closable = closeButton!.SceneObject.ActiveSelf;
        if (!closable && Time.RealTimeSinceStartup - openedAt >= closeDelay)
        {
            closeButton.SceneObject.SetActive(true);
            LevelStateScreenshots.TakeIn(Scene, "Interstitial");
        }
        else if (closable && Input.KeyDown(Key.Escape))
        {
            BtnClose();
        }
    }
}
