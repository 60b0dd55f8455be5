namespace Chopline.Engine;

/// <summary>A component that draws on the immediate-mode overlay every frame while it is active.</summary>
public interface IOverlayPass
{
    void OnOverlay(Overlay overlay);
}
