// Game time as the rest of the engine and the game read it.
namespace Tillwick.Engine;

/// <summary>
/// Frame timing. <see cref="DeltaTime"/> is the real frame time clamped to <see cref="MaxFrameTime"/> and multiplied by
/// <see cref="TimeScale"/>; inside a physics step it reads <see cref="FixedDeltaTime"/> × time scale... the step's own length.
/// </summary>
public static class GameTime
{
    public const float MaxFrameTime = 1f / 3f;
    internal static TimeState S => Runtime.Current.Time;

    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value < 0 ? 0 : value; }
    public static float FixedDeltaTime => S.FixedDeltaTime;
    /// <summary>Seconds of game time since the run began.</summary>
    public static double Time => S.Time;
    public static double UnscaledTime => S.UnscaledTime;
    public static int FrameCount => S.FrameCount;
    /// <summary>The frame rate the host aims for; 0 or less means as fast as it can.</summary>
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
}

internal sealed class TimeState
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public double Time;
    public double UnscaledTime;
    public double FixedAccumulator;
    public int FrameCount;
    public int TargetFrameRate = -1;
    public bool InFixedStep;

    public void Advance(float realSeconds)
    {
        var unscaled = realSeconds < 0 ? 0 : realSeconds > GameTime.MaxFrameTime ? GameTime.MaxFrameTime : realSeconds;
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * TimeScale;
        Time += DeltaTime;
        UnscaledTime += unscaled;
        FrameCount++;
    }
}
