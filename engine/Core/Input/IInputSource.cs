namespace Chopline.Engine;

/// <summary>
/// A source of input events besides the backend's own: the host asks each one, after the backend's events
/// and before any component runs, to report its share of the frame, so every reader sees one settled input.
/// </summary>
public interface IInputSource
{
    void ReportFrame(InputState input);
}
