// How the camera brain moves from one live virtual camera to the next, and when it updates.
using System.Numerics;

namespace Tillwick.Engine.Cameras;

public enum BlendStyle { Cut, EaseInOut, EaseIn, EaseOut, HardIn, HardOut, Linear, Custom }

/// <summary>When the brain places the camera.</summary>
public enum CameraUpdateTiming
{
    /// <summary>In each physics step (for targets moved by physics).</summary>
    PhysicsStep,
    /// <summary>Late in the frame, after animation and the after-animation hooks.</summary>
    Late,
    /// <summary>The kit chooses: late in the frame.</summary>
    Automatic,
    /// <summary>Only when <see cref="CameraBrain.ManualUpdate"/> is called.</summary>
    Manual,
}

/// <summary>A blend between cameras: style, duration in seconds, and for <see cref="BlendStyle.Custom"/> a curve of [time 0..1, weight 0..1] keys.</summary>
public struct CameraBlend
{
    public BlendStyle Style;
    public float Duration;
    public Vector2[]? Curve;

    public CameraBlend(BlendStyle style, float duration, Vector2[]? curve = null) { Style = style; Duration = duration; Curve = curve; }

    public static CameraBlend Cut => new(BlendStyle.Cut, 0f);
    public static CameraBlend EaseInOut(float seconds) => new(BlendStyle.EaseInOut, seconds);

    /// <summary>True when the change is immediate.</summary>
    public readonly bool IsCut => Style == BlendStyle.Cut || Duration <= 0f;

    /// <summary>Weight of the incoming camera at fraction <paramref name="t"/> (0..1) of the blend.</summary>
    public readonly float Weight(float t)
    {
        if (IsCut) return 1f;
        t = Math.Clamp(t, 0f, 1f);
        switch (Style)
        {
            case BlendStyle.Linear: return t;
            case BlendStyle.EaseInOut: return t * t * (3f - 2f * t);
            case BlendStyle.EaseIn: return t * t;
            case BlendStyle.EaseOut: return 1f - (1f - t) * (1f - t);
            case BlendStyle.HardIn: return t * t * t;
            case BlendStyle.HardOut: { float u = 1f - t; return 1f - u * u * u; }
            case BlendStyle.Custom: return SampleCurve(t);
            default: return 1f;
        }
    }

    private readonly float SampleCurve(float t)
    {
        var c = Curve;
        if (c is null || c.Length == 0) return t;
        if (t <= c[0].X) return Math.Clamp(c[0].Y, 0f, 1f);
        for (int i = 0; i < c.Length - 1; i++)
        {
            if (t > c[i + 1].X) continue;
            float span = c[i + 1].X - c[i].X;
            float f = span < 1e-6f ? 1f : (t - c[i].X) / span;
            return Math.Clamp(c[i].Y + (c[i + 1].Y - c[i].Y) * f, 0f, 1f);
        }
        return Math.Clamp(c[^1].Y, 0f, 1f);
    }

    public override readonly string ToString() => $"{Style} {Duration:0.##}s";
}

/// <summary>A camera pose: position, rotation and vertical field of view in degrees.</summary>
public struct CameraPose
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;

    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float w) => new()
    {
        Position = Vector3.Lerp(a.Position, b.Position, w),
        Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, w),
        FieldOfView = a.FieldOfView + (b.FieldOfView - a.FieldOfView) * w,
    };
}
