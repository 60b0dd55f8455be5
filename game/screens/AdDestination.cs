using Chopline.Engine;
using static Chopline.Game.GameManager;

namespace Chopline.Game;

/// <summary>
/// Keeps a house advertisement's word: its button asks for the knife store, the food store or a level, and
/// this takes the player there as soon as the start screen is up and uncovered (at once from a card over
/// it; a banner tapped during a level waits for the next start screen).
/// </summary>
public sealed class AdDestination : Component, IFramePass
{
    public StartPanelUI startPanel = null!;
    public KnifePanelUI knifeStore = null!;
    public FoodPanelUI foodStore = null!;

    /// <summary>Where the player asked to go and has not been taken yet.</summary>
    public HouseAdTarget? Pending { get; private set; }

    public void Go(HouseAdTarget target) => Pending = target;

    // Frame passes do not run while an advertisement covers the game, so a card is closed by now.
    public void OnFrame()
    {
        if (Pending is not { } target || GameManager.instance?.levelState != LevelState.ReadyToStart)
        {
            return;
        }
        Pending = null;
        Log.Info("house ad goes to " + target);
        if (target != HouseAdTarget.KnifeStore && knifeStore.SceneObject.ActiveSelf)
        {
            knifeStore.BtnCloseKnifeStorePanel();
        }
        if (target != HouseAdTarget.FoodStore && foodStore.SceneObject.ActiveSelf)
        {
            foodStore.BtnCloseFoodStore();
        }
        switch (target)
        {
            case HouseAdTarget.KnifeStore when !knifeStore.SceneObject.ActiveSelf:
                startPanel.BtnOpenKinfeStorePanel();
                break;
            case HouseAdTarget.FoodStore when !foodStore.SceneObject.ActiveSelf:
                startPanel.BtnOpenFoodStorePanel();
                break;
            case HouseAdTarget.Play:
                startPanel.BtnStartGame();
                break;
        }
    }
}
