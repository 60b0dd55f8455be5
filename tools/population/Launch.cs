namespace Chopline.Population;

/// <summary>One start of a player's game: the day it is played on (0 is the install day), when on that day, its seed and its length in frames.</summary>
public sealed record Launch(int Day, TimeSpan TimeOfDay, int Seed, int Frames);
