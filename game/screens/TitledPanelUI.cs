namespace Chopline.Game;

/// <summary>
/// A plain screen with a title and one button, standing in for a screen whose own behaviour is
/// not built yet; what its button does is wired in the scene.
/// </summary>
public sealed class TitledPanelUI : BaseUIPanel
{
    public override void OpenPanel() { }

    public override void ClosePanel() { }
}
