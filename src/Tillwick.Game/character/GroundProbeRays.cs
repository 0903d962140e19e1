// The ground probe's debug drawing: one coloured line per probe ray on a child object of the character.
using Tillwick.Engine.Rendering;

namespace Tillwick.Game;

/// <summary>
/// Made on demand under a character whose <see cref="Grounder"/> has <c>Debuging</c> on. Each probe ray is one line,
/// green on a hit and red on a miss; lines not drawn in a frame are hidden after animation, so switching the debug
/// flag off clears them.
/// </summary>
public sealed class GroundProbeRays : Behaviour
{
    public const string ObjectName = "GroundProbeRays";
    public static readonly Color HitColor = new(0.1f, 0.9f, 0.2f);
    public static readonly Color MissColor = new(0.95f, 0.15f, 0.1f);

    private LineRenderer[] _lines = [];
    private int[] _drawnFrame = [];

    /// <summary>The ray lines of <paramref name="character"/>, made (or grown) to hold <paramref name="count"/> rays.</summary>
    public static GroundProbeRays For(Transform character, int count)
    {
        GroundProbeRays? rays = null;
        var children = character.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.Name == ObjectName && children[i].SceneObject.Get<GroundProbeRays>() is { } found) { rays = found; break; }
        if (rays is null)
        {
            var obj = new SceneObject(ObjectName);
            obj.Transform.SetParent(character, keepWorld: false);
            rays = obj.Add<GroundProbeRays>();
        }
        rays.Grow(count);
        return rays;
    }

    private void Grow(int count)
    {
        if (_lines.Length >= count) return;
        int old = _lines.Length;
        Array.Resize(ref _lines, count);
        Array.Resize(ref _drawnFrame, count);
        for (int i = old; i < count; i++)
        {
            var line = SceneObject.Add<LineRenderer>();
            line.WorldSpace = true;
            line.StartWidth = line.EndWidth = 0.02f;
            line.PointCount = 2;
            _lines[i] = line;
            _drawnFrame[i] = -1;
        }
    }

    public int Count => _lines.Length;
    public LineRenderer Line(int index) => _lines[index];

    /// <summary>Draws ray <paramref name="index"/> from <paramref name="origin"/> straight down, <paramref name="length"/> long.</summary>
    public void Show(int index, Vector3 origin, float length, bool hit)
    {
        var line = _lines[index];
        line.PointCount = 2;
        line.SetPoint(0, origin);
        line.SetPoint(1, origin - Vector3.UnitY * length);
        line.StartColor = line.EndColor = hit ? HitColor : MissColor;
        _drawnFrame[index] = GameTime.FrameCount;
    }

    protected override void OnAfterAnimation()
    {
        int frame = GameTime.FrameCount;
        for (int i = 0; i < _lines.Length; i++)
            if (_drawnFrame[i] != frame && _lines[i].PointCount != 0) _lines[i].PointCount = 0;
    }
}
