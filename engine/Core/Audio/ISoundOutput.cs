namespace Chopline.Engine;

/// <summary>The sound device as the backend offers it.</summary>
public interface ISoundOutput
{
    ISoundVoice OpenVoice();
}
