using Chopline.Engine;

namespace Chopline.Game;

/// <summary>
/// The desktop's attribution: the one line an installer may leave in the data folder as
/// "attribution.txt". A file that is absent, empty or unreadable means no attribution.
/// </summary>
public sealed class InstallerAttribution : IAttributionProvider
{
    public const string FileName = "attribution.txt";

    private readonly string path;
    private readonly EngineLog log;

    public InstallerAttribution(string dataFolder, EngineLog log)
    {
        path = Path.Combine(dataFolder, FileName);
        this.log = log;
    }

    public string? GetAttributionData()
    {
        try
        {
            return File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"attribution: {path} cannot be read: {e.Message}");
            return null;
        }
    }
}
