// The director: plays a sequence asset on the scene objects bound to its streams.
using Tillwick.Engine.Diagnostics;

namespace Tillwick.Engine.Cutscenes;

public enum DirectorState { Stopped, Playing, Paused }

/// <summary>What a director does when its sequence reaches the end.</summary>
public enum SequenceEnd
{
    /// <summary>Stop (tracks leave their objects as they say) and fire <see cref="Director.OnFinished"/>.</summary>
    Stop,
    /// <summary>Stay on the last moment, still playing; <see cref="Director.OnFinished"/> fires once.</summary>
    Hold,
    /// <summary>Start again from 0.</summary>
    Loop,
}

/// <summary>A stream of the sequence and the scene object it drives (the track takes the component it needs from it).</summary>
public sealed class StreamBinding
{
    public string Stream = "";
    public SceneObject? Target;
}

/// <summary>A named scene event list that signal markers fire.</summary>
public sealed class SequenceSignal
{
    public string Name = "";
    public EventList Calls = new();
}

/// <summary>
/// Plays <see cref="Sequence"/> in game time: <see cref="Play"/>, <see cref="Pause"/>, <see cref="Resume"/>,
/// <see cref="Stop"/>; <see cref="Time"/> is the play position (setting it jumps there: tracks take the new moment,
/// markers and sounds jumped over are skipped) and <see cref="Duration"/> the length. Streams are bound to objects by
/// <see cref="Bindings"/> in the scene or by <see cref="SetBinding"/> at play time (a component or a scene object),
/// which wins. Switching the director's object off stops it.
/// </summary>
public sealed class Director : Behaviour
{
    public Sequence? Sequence;
    public bool PlayOnEnable;
    public SequenceEnd AtEnd = SequenceEnd.Stop;
    public List<StreamBinding> Bindings = new();
    public List<SequenceSignal> Signals = new();
    /// <summary>Fired when the sequence reaches its end (not when stopped early).</summary>
    public EventList? OnFinished;

    // Room for the play-time bindings the cutscenes set (player, camera), so that binding them makes nothing in play.
    private readonly Dictionary<string, object?> _overrides = new(4, StringComparer.Ordinal);
    // States for this many tracks are made with the director (at load): a cutscene object's director is brought to
    // life when it is first switched on, in play, and playing it then makes nothing. Longer sequences get more.
    private const int TracksMadeAtLoad = 8;
    private TrackState[] _states = MakeStates(TracksMadeAtLoad);
    private Sequence? _playing;
    private float _time;
    private int _generation;

    public DirectorState State { get; private set; }
    public bool IsPlaying => State == DirectorState.Playing;
    /// <summary>The sequence's length in seconds (0 without one).</summary>
    public float Duration => (_playing ?? Sequence)?.Length ?? 0f;

    /// <summary>The play position in seconds; setting it while playing or paused jumps there.</summary>
    public float Time
    {
        get => _time;
        set => Jump(value);
    }

    /// <summary>Binds <paramref name="stream"/> to <paramref name="target"/> (a component or a scene object) for the coming plays.</summary>
    public void SetBinding(string stream, object? target) => _overrides[stream] = target;

    /// <summary>What <paramref name="stream"/> is bound to: the play-time binding, else the scene's, else null.</summary>
    public object? GetBinding(string stream)
    {
        if (_overrides.TryGetValue(stream, out var o)) return o;
        for (int i = 0; i < Bindings.Count; i++)
            if (Bindings[i].Stream == stream) return Bindings[i].Target;
        return null;
    }

    public void Play()
    {
        if (State == DirectorState.Paused) { State = DirectorState.Playing; return; }
        if (State == DirectorState.Playing) return;
        if (Sequence is null) { Log.Warning($"Director on '{SceneObject.Path}' has no sequence to play.", this); return; }
        _playing = Sequence;
        PrepareStates(_playing);
        foreach (var s in _states) s.Reset();
        _time = 0f;
        State = DirectorState.Playing;
        _generation++;
        Evaluate(-1f, 0f, jumped: false);
    }

    /// <summary>A state for each track of <paramref name="sequence"/> (made once, used again by each play).</summary>
    private void PrepareStates(Sequence sequence)
    {
        var tracks = sequence.Tracks;
        if (_states.Length < tracks.Length) _states = MakeStates(tracks.Length);
    }

    private static TrackState[] MakeStates(int count)
    {
        var states = new TrackState[count];
        for (int i = 0; i < count; i++) states[i] = new TrackState();
        return states;
    }

    public void Pause() { if (State == DirectorState.Playing) State = DirectorState.Paused; }

    public void Resume() { if (State == DirectorState.Paused) State = DirectorState.Playing; }

    /// <summary>Stops playing; each track leaves its object as it says (shot cameras off, activation's after-state, animators' own controllers back).</summary>
    public void Stop()
    {
        if (State == DirectorState.Stopped) return;
        State = DirectorState.Stopped;
        _generation++;
        var seq = _playing;
        if (seq is not null)
            for (int i = 0; i < seq.Tracks.Length && i < _states.Length; i++) seq.Tracks[i]?.Stopped(this, _states[i]);
        _time = 0f;
    }

    private void Jump(float time)
    {
        if (float.IsNaN(time)) return;
        time = Math.Clamp(time, 0f, Duration);
        if (State == DirectorState.Stopped) { _time = time; return; }
        float from = _time;
        _time = time;
        Evaluate(from, time, jumped: true);
    }

    protected internal override void OnFrame()
    {
        if (State != DirectorState.Playing || _playing is null) return;
        float length = _playing.Length;
        float from = _time;
        float to = _time + GameTime.DeltaTime;
        if (to < length) { _time = to; Evaluate(from, to, jumped: false); return; }

        int gen = _generation;
        switch (AtEnd)
        {
            case SequenceEnd.Loop when length > 0f:
                Evaluate(from, length, jumped: false);
                if (gen != _generation) return;
                foreach (var s in _states) { s.Index = -1; s.Fresh = true; }
                _time = to % length;
                Evaluate(-1f, _time, jumped: false);
                return;
            case SequenceEnd.Hold:
                _time = length;
                if (from >= length) return;
                Evaluate(from, length, jumped: false);
                if (gen == _generation) EventList.Fire(OnFinished);
                return;
            default:
                _time = length;
                Evaluate(from, length, jumped: false);
                if (gen != _generation) return; // the end content already stopped it
                Stop();
                EventList.Fire(OnFinished);
                return;
        }
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    private void Evaluate(float from, float to, bool jumped)
    {
        var seq = _playing;
        if (seq is null) return;
        int gen = _generation;
        for (int i = 0; i < seq.Tracks.Length; i++)
        {
            seq.Tracks[i]?.Evaluate(this, _states[i], from, to, jumped);
            if (gen != _generation) return; // a track's content stopped or restarted the director
        }
    }

    /// <summary>Fires the signal <paramref name="name"/>; false when that stopped the director.</summary>
    internal bool FireSignal(string name)
    {
        int gen = _generation;
        for (int i = 0; i < Signals.Count; i++)
        {
            if (Signals[i].Name != name) continue;
            Signals[i].Calls.Fire();
            if (gen != _generation) return false;
        }
        return true;
    }

    /// <summary>The component of type <typeparamref name="T"/> bound to <paramref name="stream"/> (on the bound object, or the bound component's object).</summary>
    public T? Resolve<T>(string stream) where T : class
    {
        var b = GetBinding(stream);
        switch (b)
        {
            case T t when b is not Component { IsAlive: false }: return t;
            case SceneObject o when !o.IsDestroyed: return o.Get<T>();
            case Component { IsAlive: true } c: return c.SceneObject.Get<T>();
            default: return null;
        }
    }

    public SceneObject? ResolveObject(string stream) => GetBinding(stream) switch
    {
        SceneObject o when !o.IsDestroyed => o,
        Component { IsAlive: true } c => c.SceneObject,
        Transform t when !t.SceneObject.IsDestroyed => t.SceneObject,
        _ => null,
    };

    public Transform? ResolveTransform(string stream) => ResolveObject(stream)?.Transform;
}
