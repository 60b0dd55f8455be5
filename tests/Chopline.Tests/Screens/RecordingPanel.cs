using Chopline.Game;

namespace Chopline.Tests.Screens;

/// <summary>
/// A panel that writes every open and close it receives to a shared journal, and whether its object was
/// active at that moment to a second one.
/// </summary>
internal sealed class RecordingPanel : BaseUIPanel
{
    public string label = "panel";
    public List<string> journal = new();
    public List<string> activity = new();

    public override void OpenPanel() => Record("open");

    public override void ClosePanel() => Record("close");

    private void Record(string call)
    {
        journal.Add($"{label}.{call}");
        activity.Add($"{label}.{call} {(SceneObject.ActiveSelf ? "active" : "inactive")}");
    }
}
