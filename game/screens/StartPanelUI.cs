using System.Diagnostics.CodeAnalysis;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>The start screen: the start button and the two store buttons, which open a store on top of it.</summary>
public sealed class StartPanelUI : BaseUIPanel
{
    public BaseUIPanel? foodStorePanel;
    public BaseUIPanel? knifeStorePanel;

    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "The start button's operation, called on the panel")]
    public void BtnStartGame() => GameManager.instance!.ChangeLevelState(GameManager.LevelState.Playing);

    public void BtnOpenFoodStorePanel() => Open(foodStorePanel!);

    public void BtnOpenKinfeStorePanel() => Open(knifeStorePanel!);

    public override void OpenPanel() { }

    public override void ClosePanel() { }

    private static void Open(BaseUIPanel store)
    {
        store.SceneObject.SetActive(true);
        store.OpenPanel();
    }
}
