namespace Ropefall.Platform.Audio;

/// <summary>The two volumes a player sets apart: music, and every other sound.</summary>
public enum SoundBus { Sound, Music }
