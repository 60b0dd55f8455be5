namespace Chopline.Game;

/// <summary>The notice that an ad could not be loaded, with the network's reason.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(string message) => Message = message;

    public string Message { get; }
}
