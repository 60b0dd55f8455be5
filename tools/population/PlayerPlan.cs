namespace Chopline.Population;

/// <summary>
/// One simulated player: the device it stands for, how well it plays, its kind (how likely it is to play on a
/// later day, and to leave for good after a day it played, before how it fared counts), and the seed of its
/// own random stream, from which its days are drawn as it plays them.
/// </summary>
public sealed record PlayerPlan(int Index, string DeviceId, float Skill, double Plays, double Leaves, int Stream);
