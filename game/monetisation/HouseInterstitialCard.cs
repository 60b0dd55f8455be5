using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The full-screen card of a house interstitial. It covers the game until closed; its close button
/// (and the back key) come only after a short delay. Its object stays active; only its view is shown.
/// Each opening shows one of its designs, drawn from a stream of its own and never the one before.
/// Its button closes it and takes the player where it promised.
/// </summary>
public sealed class HouseInterstitialCard : Component, ICoveredFramePass
{
    public SceneObject? view;
    public UIButton? closeButton;
    public UIImage? header;
    public UIImage? picture;
    public UIText? title;
    public UIText? subtitle;
    public UIText? line;
    public UIText? call;

    public readonly List<HouseCard> designs = new();

    /// <summary>Told where the button of the card shown asked to go, once the card has closed.</summary>
    public Action<HouseAdTarget>? onCall;

    /// <summary>Real seconds before the card can be closed.</summary>
    public float closeDelay = 2f;

    private Action? closed;
    private float openedAt;
    private int shown = -1;

    public bool IsOpen => closed != null;

    /// <summary>The design on the card now, or null before the first opening.</summary>
    public HouseCard? Shown => shown < 0 ? null : designs[shown];

    internal void Open(Action onClosed)
    {
        Dress();
        closed = onClosed;
        openedAt = Time.RealTimeSinceStartup;
        view!.SetActive(true);
        closeButton!.SceneObject.SetActive(false);
        Application.IsCovered = true;
    }

    // A stream of its own: how many cards a run shows never shifts the game's other draws.
    private void Dress()
    {
        if (designs.Count == 0)
        {
            return;
        }
        // Past the first, one draw among the others: the one before is skipped over.
        var choices = shown < 0 || designs.Count == 1 ? designs.Count : designs.Count - 1;
        var draw = Random.Stream("house cards").Range(0, choices);
        shown = choices < designs.Count && draw >= shown ? draw + 1 : draw;
        var card = designs[shown];
        header!.color = card.Header;
        picture!.sprite = card.Picture;
        title!.text = card.Title;
        subtitle!.text = card.Subtitle;
        line!.text = card.Line;
        call!.text = card.Call;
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

    /// <summary>The card's own button: the card closes as its close button closes it, then the player is taken on.</summary>
    public void BtnCall()
    {
        var target = Shown?.Target;
        if (!IsOpen || target == null)
        {
            return;
        }
        BtnClose();
        onCall?.Invoke(target.Value);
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
