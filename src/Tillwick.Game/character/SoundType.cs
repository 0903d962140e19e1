namespace Tillwick.Game;

/// <summary>How a step sound is placed: its number is the audio source's spatial blend (0 flat, 1 positional).</summary>
public enum SoundType { TwoDimensionSound = 0, ThreeDimensionSound = 1 }
