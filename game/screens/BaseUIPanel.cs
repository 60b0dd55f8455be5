using Chopline.Engine;

namespace Chopline.Game;

/// <summary>A screen of the game: shown by activating its object and calling OpenPanel, hidden after ClosePanel.</summary>
public abstract class BaseUIPanel : Component
{
    /// <summary>The panel has just been activated and is to show itself.</summary>
    public abstract void OpenPanel();

    /// <summary>The panel is about to be deactivated, or another panel is being shown.</summary>
    public abstract void ClosePanel();
}
