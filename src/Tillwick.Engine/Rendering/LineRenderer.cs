// A ribbon through a list of points, flat on the ground or turned to the camera, with a width and colour gradient.
using System.Numerics;

namespace Tillwick.Engine.Rendering;

/// <summary>How a line's material texture is laid along it: once over its whole length, or repeated each unit.</summary>
public enum LineTextureMode { Stretch, Tile }

/// <summary>A colour ramp from a line's start to its end.</summary>
public sealed class ColorGradient
{
    public Color Start = Color.White;
    public Color End = Color.White;

    public void ApplyTo(LineRenderer line)
    {
        line.StartColor = Start;
        line.EndColor = End;
    }
}

public enum LineAlignment
{
    /// <summary>The ribbon always shows its face to the camera.</summary>
    FacingCamera,
    /// <summary>The ribbon lies flat (its face up), like a path painted on the ground.</summary>
    Flat,
}

/// <summary>
/// Draws a ribbon through <see cref="PointCount"/> points. Width and colour go from the start values at the first point
/// to the end values at the last. The material's shader should be <see cref="ShaderKind.Line"/>; its "_Alpha" float sets the opacity.
/// </summary>
public sealed class LineRenderer : Behaviour
{
    public Vector3[] Points = [];
    /// <summary>Points are world positions; when false they are in the object's local space.</summary>
    public bool WorldSpace = true;
    public float StartWidth = 0.2f;
    public float EndWidth = 0.2f;
    public LineAlignment Alignment = LineAlignment.FacingCamera;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    public Material? Material;
    /// <summary>Kept for textured line shaders; the built-in line shader is untextured.</summary>
    public LineTextureMode TextureMode;
    public bool CastShadows;
    public bool ReceiveShadows;

    private int _count = -1;
    private Material? _own;

    /// <summary>How many of <see cref="Points"/> are drawn. Growing it keeps the existing points.</summary>
    public int PointCount
    {
        get => _count < 0 ? Points.Length : Math.Min(_count, Points.Length);
        set
        {
            value = Math.Max(0, value);
            if (value > Points.Length) Array.Resize(ref Points, value);
            _count = value;
        }
    }

    /// <summary>Replaces the points; reuses the array when it is large enough, so a line that follows a path each frame does not allocate.</summary>
    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length > Points.Length) Points = new Vector3[Math.Max(points.Length, Points.Length * 2)];
        points.CopyTo(Points);
        _count = points.Length;
    }

    public Vector3 GetPoint(int index) => Points[CheckIndex(index)];
    public void SetPoint(int index, Vector3 point) => Points[CheckIndex(index)] = point;

    /// <summary>The point in world space.</summary>
    public Vector3 WorldPoint(int index) => WorldSpace ? Points[index] : Vector3.Transform(Points[index], Transform.LocalToWorld);

    public Material? SharedMaterial { get => Material; set { Material = value; _own = null; } }
    public Material OwnMaterial { get => _own ??= (Material ?? DefaultLine).Instance(); set => _own = value; }
    public Material DrawnMaterial => _own ?? Material ?? DefaultLine;

    private static readonly Material DefaultLine = new(ShaderKind.Line, Color.White);

    private int CheckIndex(int index) =>
        (uint)index < (uint)PointCount ? index : throw new ArgumentOutOfRangeException(nameof(index), $"the line has {PointCount} points");

    protected internal override void OnEnabled() => RenderRegistry.Add(RenderRegistry.Current.Lines, this);
    protected internal override void OnDisabled() => RenderRegistry.Remove(RenderRegistry.Current.Lines, this);
}
