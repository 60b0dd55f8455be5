using Chopline.Game;

namespace Chopline.Tests.Screens;

/// <summary>A panel that writes every open and close it receives to a shared journal.</summary>
public sealed class RecordingPanel : BaseUIPanel
{
    public string label = "panel";
    public List<string> journal = new();

    public override void OpenPanel() => journal.Add($"{label}.open");

    public override void ClosePanel() => journal.Add($"{label}.close");
}
