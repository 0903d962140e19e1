// Per-runtime camera bookkeeping: enabled virtual cameras, brains, active shakes; updates brains late in the frame.
using System.Numerics;

namespace Tillwick.Engine.Cameras;

/// <summary>Runs at <see cref="FrameStage.Camera"/>: updates every enabled brain whose timing is late or automatic.</summary>
public sealed class CameraSystem : EngineSystem
{
    private readonly List<VirtualCamera> _cameras = new(8);
    private readonly List<CameraBrain> _brains = new(4);
    private readonly List<Impulse> _impulses = new();
    private int _enableCounter;

    private struct Impulse { public double Start; public float Amplitude, Frequency, Duration; public float Seed; }

    public override FrameStage Stage => FrameStage.Camera;

    internal void Add(VirtualCamera c) { c.EnableOrder = ++_enableCounter; if (!ListSearch.ContainsSame(_cameras, c)) _cameras.Add(c); }
    internal void Remove(VirtualCamera c) => ListSearch.RemoveSame(_cameras, c);
    internal void Add(CameraBrain b) { if (!ListSearch.ContainsSame(_brains, b)) _brains.Add(b); }
    internal void Remove(CameraBrain b) => ListSearch.RemoveSame(_brains, b);

    /// <summary>The enabled virtual camera of highest priority (the one enabled last on a tie), or null.</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (!c.IsActiveAndEnabled) continue;
                if (best is null || c.Priority > best.Priority || c.Priority == best.Priority && c.EnableOrder > best.EnableOrder) best = c;
            }
            return best;
        }
    }

    public override void Run()
    {
        for (int i = 0; i < _brains.Count; i++)
        {
            var b = _brains[i];
            if (b.UpdateTiming is CameraUpdateTiming.Late or CameraUpdateTiming.Automatic) b.ManualUpdate();
        }
    }

    internal void AddImpulse(float amplitude, float frequency, float duration) =>
        _impulses.Add(new Impulse { Start = GameTime.Time, Amplitude = amplitude, Frequency = frequency, Duration = duration, Seed = _impulses.Count * 1.7f + (float)(GameTime.Time % 10.0) });

    /// <summary>The sum of the active shakes now, in camera-local units (x right, y up); expired shakes are dropped.</summary>
    internal Vector2 ShakeOffset()
    {
        var sum = Vector2.Zero;
        double now = GameTime.Time;
        for (int i = _impulses.Count - 1; i >= 0; i--)
        {
            var imp = _impulses[i];
            float t = (float)(now - imp.Start);
            if (t >= imp.Duration) { _impulses.RemoveAt(i); continue; }
            float decay = 1f - t / imp.Duration;
            decay *= decay;
            float w = 2f * MathF.PI * imp.Frequency * t;
            sum += new Vector2(MathF.Sin(w + imp.Seed), MathF.Sin(w * 1.31f + imp.Seed * 2.3f + 1f)) * (imp.Amplitude * decay);
        }
        return sum;
    }

    /// <summary>Whether any shake is still running.</summary>
    public bool IsShaking => _impulses.Count > 0;
}
