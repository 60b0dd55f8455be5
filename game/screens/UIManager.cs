/*
 * Keeps one list of panels and, for each level state that has a panel, walks it once: the matching
 * panel is opened, the others are closed and hidden. The start panel is opened on the first frame
 * without waiting for a state event; after that the static level state event drives every switch.
 */
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>Shows the panel that belongs to the level state and closes and hides every other one.</summary>
public sealed class UIManager : Component
{
    public BaseUIPanel? startPanel;
    public BaseUIPanel? playModePanel;
    public BaseUIPanel? finishPanel;
    public BaseUIPanel? failPanel;
    public BaseUIPanel? foodStorePanel;
    public BaseUIPanel? knifeStorePanel;

    private readonly List<BaseUIPanel> uiPanels = new();

    protected override void OnCreate()
    {
        uiPanels.Add(startPanel!);
        uiPanels.Add(playModePanel!);
        uiPanels.Add(finishPanel!);
        uiPanels.Add(failPanel!);
        // No state maps to a store, but being listed means a store left open is closed at the next
        // switch.
        uiPanels.Add(foodStorePanel!);
        uiPanels.Add(knifeStorePanel!);
    }

    protected override void OnActivate() => GameManager.OnLevelStateChange += OnLevelStateChange;

    protected override void OnDeactivate() => GameManager.OnLevelStateChange -= OnLevelStateChange;

    protected override void OnFirstFrame() => OpenUIPanel(startPanel!);

    private void OpenUIPanel(BaseUIPanel panel)
    {
        foreach (var entry in uiPanels)
        {
            if (entry == panel)
            {
                // A panel is active while its open and close methods run: activated before the
                // one, hidden after the other.
                entry.SceneObject.SetActive(true);
                entry.OpenPanel();
            }
            else
            {
                entry.ClosePanel();
                entry.SceneObject.SetActive(false);
            }
        }
    }

    private void OnLevelStateChange(GameManager.LevelState currentState)
    {
        var panel = currentState switch
        {
            GameManager.LevelState.ReadyToStart => startPanel,
            GameManager.LevelState.Playing => playModePanel,
            GameManager.LevelState.Failed => failPanel,
            GameManager.LevelState.Finish => finishPanel,
            _ => null,
        };
        // A state outside the four above leaves the screens as they are.
        if (panel != null)
        {
            OpenUIPanel(panel);
        }
    }
}
