// Billboard particles: emitted from the object (or a given point), moved by speed and gravity, faded over their lifetime.
using System.Numerics;

namespace Tillwick.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>The emitter's rotation at emission; the plane of an <see cref="ParticleEffect.Oriented"/> particle.</summary>
    public Quaternion Rotation;
    /// <summary>Age divided by lifetime, 0..1.</summary>
    public readonly float Progress => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>
/// Emits particles at <see cref="Rate"/> per second while playing, in a cone of <see cref="Spread"/> degrees around the
/// object's up axis. Particles live <see cref="Lifetime"/> seconds of game time, grow from <see cref="StartSize"/> to
/// <see cref="EndSize"/> and blend from <see cref="StartColor"/> to <see cref="EndColor"/>. Simulated by
/// <see cref="ParticleSimulation"/> after the frame's movement, also headless.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public bool PlayOnStart = true;
    /// <summary>Keep emitting until stopped; otherwise emission ends after <see cref="Duration"/> seconds.</summary>
    public bool Loop = true;
    public float Duration = 5f;
    public float Rate = 10f;
    /// <summary>Particles emitted at once when played.</summary>
    public int Burst;
    public float Lifetime = 2f;
    public float Speed = 2f;
    /// <summary>Random part of the speed and lifetime, 0..1.</summary>
    public float Jitter = 0.3f;
    /// <summary>Half-angle of the emission cone in degrees.</summary>
    public float Spread = 25f;
    /// <summary>Particles start at random points within this radius of the emitter.</summary>
    public float Radius;
    public float StartSize = 0.3f;
    public float EndSize = 0.6f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>Multiples of the world's gravity (9.81 m/s² down); negative values rise.</summary>
    public float Gravity;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag;
    public int MaxParticles = 256;
    public int Seed = 1;
    /// <summary>
    /// Particles lie in the XY plane of the rotation they were emitted with (footprints on the ground, ripples)
    /// instead of facing the camera; <see cref="Aspect"/> is their width over their length (along that Y axis).
    /// </summary>
    public bool Oriented;
    public float Aspect = 1f;

    private Particle[] _particles = [];
    private int _count;
    // The simulation of the runtime it is enabled in (null while switched off), and whether it is on its busy list.
    private ParticleSimulation? _simulation;
    internal bool Busy;
    private float _emitDebt;
    private float _playTime;
    private uint _random;

    /// <summary>True between <see cref="Play"/> and <see cref="Stop"/> (or the end of a non-looping effect's duration).</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>True while any particle lives.</summary>
    public bool HasParticles => _count > 0;
    public int Count => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void OnCreated() => _random = (uint)Seed * 747796405u + 2891336453u | 1u;

    protected internal override void OnStarted() { if (PlayOnStart) Play(); }

    // The buffer is made with the scene (or at the latest when first switched on), so that neither switching the
    // effect on in play nor emitting allocates.
    protected internal override void EnginePrepare()
    {
        if (_particles.Length < MaxParticles) Array.Resize(ref _particles, Math.Max(0, MaxParticles));
    }

    protected internal override void OnEnabled()
    {
        if (_particles.Length < MaxParticles) Array.Resize(ref _particles, MaxParticles);
        _simulation = Runtime.Current.GetSystem<ParticleSimulation>();
        var listed = RenderRegistry.Current.Particles;
        RenderRegistry.Add(listed, this);
        _simulation.Reserve(listed.Count);
        if (IsPlaying || _count > 0) _simulation.Wake(this);
    }

    protected internal override void OnDisabled()
    {
        RenderRegistry.Remove(RenderRegistry.Current.Particles, this);
        _simulation = null;
        IsPlaying = false;
        _count = 0;
    }

    /// <summary>Enabled and with something to do (emitting or particles alive): simulated each frame.</summary>
    internal bool Simulated => _simulation is not null && (IsPlaying || _count > 0);

    /// <summary>Starts emitting (from the beginning of the duration) and emits the burst.</summary>
    public void Play()
    {
        IsPlaying = true;
        _playTime = 0;
        _emitDebt = 0;
        _simulation?.Wake(this);
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles from the emitter now, playing or not.</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < count; i++) Spawn(origin, rotation);
    }

    /// <summary>Emits one particle at <paramref name="position"/>, sent along <paramref name="rotation"/>'s up axis.</summary>
    public void EmitOne(Vector3 position, Quaternion rotation) => Spawn(position, rotation);

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        if (MaxParticles <= 0) return;
        if (_particles.Length < MaxParticles) Array.Resize(ref _particles, MaxParticles);
        if (_count >= MaxParticles) return;
        // A random direction in the cone around +Y, then turned by the emitter.
        float cosMax = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * MathUtil.Deg2Rad);
        float cos = 1f - Next() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        float a = Next() * MathF.Tau;
        var dir = MathUtil.Rotate(new Vector3(MathF.Cos(a) * sin, cos, MathF.Sin(a) * sin), rotation);
        var offset = Vector3.Zero;
        if (Radius > 0)
        {
            float b = Next() * MathF.Tau, r = Radius * MathF.Sqrt(Next());
            offset = MathUtil.Rotate(new Vector3(MathF.Cos(b) * r, 0, MathF.Sin(b) * r), rotation);
        }
        float jitter = Math.Clamp(Jitter, 0f, 1f);
        if (_count == 0) _simulation?.Wake(this);
        ref var p = ref _particles[_count++];
        p.Position = origin + offset;
        p.Velocity = dir * Speed * (1f - jitter * Next());
        p.Age = 0;
        p.Lifetime = MathF.Max(0.01f, Lifetime * (1f - 0.5f * jitter * Next()));
        p.Rotation = rotation;
    }

    /// <summary>Copies every setting (not the live particles) from <paramref name="template"/>.</summary>
    public void CopySettings(ParticleEffect template)
    {
        PlayOnStart = template.PlayOnStart; Loop = template.Loop; Duration = template.Duration; Rate = template.Rate;
        Burst = template.Burst; Lifetime = template.Lifetime; Speed = template.Speed; Jitter = template.Jitter;
        Spread = template.Spread; Radius = template.Radius; StartSize = template.StartSize; EndSize = template.EndSize;
        StartColor = template.StartColor; EndColor = template.EndColor; Gravity = template.Gravity; Drag = template.Drag;
        MaxParticles = template.MaxParticles; Seed = template.Seed; Oriented = template.Oriented; Aspect = template.Aspect;
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds: emission, movement, ageing.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0 || (!IsPlaying && _count == 0)) return; // an idle effect has nothing to move
        if (IsPlaying)
        {
            _playTime += dt;
            if (!Loop && _playTime >= Duration) IsPlaying = false;
            else if (Rate > 0)
            {
                _emitDebt += Rate * dt;
                int n = (int)_emitDebt;
                if (n > 0) { _emitDebt -= n; Emit(n); }
            }
        }
        var gravity = new Vector3(0, -9.81f * Gravity * dt, 0);
        float keep = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles[i] = _particles[--_count]; continue; }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    /// <summary>Size and colour of a particle at its age.</summary>
    public float SizeAt(in Particle p) => StartSize + (EndSize - StartSize) * p.Progress;
    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Progress);

    private float Next()
    {
        _random ^= _random << 13; _random ^= _random >> 17; _random ^= _random << 5;
        return (_random >> 8) * (1f / 16777216f);
    }
}

/// <summary>
/// Advances every enabled particle effect once a frame, after the camera is placed, by the frame's game time. Only
/// effects with something to do are visited: an effect joins the busy list when it starts playing or emits (or is
/// switched on doing either) and leaves it once it has stopped and its last particle has died.
/// </summary>
public sealed class ParticleSimulation : EngineSystem
{
    private readonly List<ParticleEffect> _busy = new(32);

    public override FrameStage Stage => FrameStage.Interface;

    /// <summary>The effects visited this frame: playing or with live particles (and those that just stopped being so).</summary>
    internal int BusyCount => _busy.Count;

    /// <summary>Room on the busy list for <paramref name="effects"/> effects, made as effects are switched on (with the scene), not in play.</summary>
    internal void Reserve(int effects)
    {
        if (_busy.Capacity < effects) _busy.Capacity = Math.Max(effects, _busy.Capacity * 2);
    }

    internal void Wake(ParticleEffect effect)
    {
        if (effect.Busy) return;
        effect.Busy = true;
        _busy.Add(effect);
    }

    public override void Run()
    {
        float dt = GameTime.DeltaTime;
        int kept = 0;
        for (int i = 0; i < _busy.Count; i++)
        {
            var e = _busy[i];
            if (e.Simulated) e.Simulate(dt);
            if (e.Simulated) { _busy[kept++] = e; continue; }
            e.Busy = false;
        }
        _busy.RemoveRange(kept, _busy.Count - kept);
    }

    public override void Shutdown()
    {
        for (int i = 0; i < _busy.Count; i++) _busy[i].Busy = false;
        _busy.Clear();
    }
}
