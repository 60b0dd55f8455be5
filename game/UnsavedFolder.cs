namespace Chopline.Game;

/// <summary>
/// Where the game's own folder cannot be written, it plays from a temporary one that goes when the game
/// ends: the player is told once, rather than once for every file that then fails.
/// </summary>
public sealed class UnsavedFolder : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("chopline-unsaved-");

    public GameFolders Folders => GameFolders.Resolve(folder.FullName);

    public void Dispose()
    {
        try
        {
            folder.Delete(recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still held open (Windows): the system's temporary folder is cleared in time.
        }
    }
}
