// A sound placed on a scene object: plays a clip, optionally in 3D (quieter with distance from the camera, panned).
using System.Numerics;
using Tillwick.Engine.Content;
using Tillwick.Engine.Rendering;

namespace Tillwick.Engine.Audio;

/// <summary>
/// Plays <see cref="Clip"/> through <see cref="AudioOutput.Backend"/>. <see cref="SpatialBlend"/> 0 is flat (music, UI),
/// 1 is fully positional: full volume within <see cref="MinDistance"/> of the main camera, silent beyond <see cref="MaxDistance"/>.
/// Disabling the source stops it. The voice is updated once a frame by <see cref="AudioSystem"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public float SpatialBlend;
    public float MinDistance = 3f;
    public float MaxDistance = 40f;
    public bool PlayOnStart;
    public bool Mute;
    /// <summary>Music follows the music volume; everything else the effects volume.</summary>
    public bool Music;

    private IAudioVoice? _voice;
    private AudioClip? _voiceClip;
    private bool _pausedByUser;
    private readonly List<IAudioVoice> _oneShots = new();
    private readonly List<float> _oneShotVolumes = new();
    // The audio system of the runtime it is enabled in (null while switched off), and whether it is on its busy list.
    private AudioSystem? _system;
    internal bool Busy;

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => _voice is { IsPlaying: true } && !_pausedByUser;
    public bool IsPaused => _pausedByUser;

    protected internal override void OnStarted() { if (PlayOnStart) Play(); }

    protected internal override void OnEnabled()
    {
        _system = Runtime.Current.GetSystem<AudioSystem>();
        _system.Add(this);
    }

    protected internal override void OnDisabled()
    {
        Stop();
        Runtime.Current.GetSystem<AudioSystem>().Remove(this);
        _system = null;
    }

    protected internal override void OnDestroyed()
    {
        _voice?.Dispose();
        _voice = null;
        foreach (var v in _oneShots) v.Dispose();
        _oneShots.Clear(); _oneShotVolumes.Clear();
    }

    /// <summary>Plays the clip from its start (restarts it when already playing). Does nothing without a clip.</summary>
    public void Play()
    {
        if (Clip is null) return;
        Prepare();
        var voice = _voice!;
        _pausedByUser = false;
        voice.Loop = Loop;
        ApplyMix(voice, Volume);
        voice.Play();
        if (AudioOutput.Paused) voice.Pause();
        _system?.Wake(this);
    }

    /// <summary>Makes the voice of <see cref="Clip"/> now, so that a later <see cref="Play"/> of it allocates nothing.</summary>
    public void Prepare()
    {
        if (Clip is null) return;
        if (_voice is null || !ReferenceEquals(_voiceClip, Clip))
        {
            _voice?.Dispose();
            _voice = AudioOutput.Backend.CreateVoice(Clip);
            _voiceClip = Clip;
        }
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        var v = AudioOutput.Backend.CreateVoice(clip);
        ApplyMix(v, Volume * volumeScale);
        v.Play();
        _oneShots.Add(v);
        _oneShotVolumes.Add(volumeScale);
        _system?.Wake(this);
    }

    public void Pause()
    {
        if (_voice is null || !_voice.IsPlaying) return;
        _pausedByUser = true;
        _voice.Pause();
    }

    public void UnPause()
    {
        if (!_pausedByUser) return;
        _pausedByUser = false;
        if (AudioOutput.Paused || _voice is null) return;
        _voice.Resume();
        ApplyMix(_voice, Volume); // a paused voice is not mixed each frame: it resumes at today's volume and pan
        _system?.Wake(this);
    }

    public void Stop()
    {
        _pausedByUser = false;
        _voice?.Stop();
    }

    /// <summary>Whether <see cref="Update"/> has anything to do: a voice that plays or may resume, or one-shots.</summary>
    internal bool NeedsUpdate(bool pauseChanged) => _oneShots.Count > 0 || (_voice is not null && (_voice.IsPlaying || pauseChanged));

    /// <summary>
    /// Once a frame: loop flag, volume and pan from the listener, the master pause, voice time. A voice that is not
    /// playing (stopped, finished or paused) is left alone: it is mixed again the moment it plays or resumes.
    /// </summary>
    internal void Update(float seconds, Vector3 listener, Vector3 listenerRight, bool globalPause, bool pauseChanged)
    {
        if (_voice is not null)
        {
            if (pauseChanged && !_pausedByUser)
            {
                if (globalPause) _voice.Pause(); else _voice.Resume();
            }
            if (_voice.IsPlaying)
            {
                _voice.Loop = Loop;
                ApplyMix(_voice, Volume, listener, listenerRight);
                _voice.Advance(seconds);
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            if (pauseChanged) { if (globalPause) v.Pause(); else v.Resume(); }
            v.Advance(seconds);
            if (!v.IsPlaying && !globalPause)
            {
                v.Dispose();
                _oneShots.RemoveAt(i); _oneShotVolumes.RemoveAt(i);
                continue;
            }
            ApplyMix(v, Volume * _oneShotVolumes[i], listener, listenerRight);
        }
    }

    private void ApplyMix(IAudioVoice voice, float volume)
    {
        var cam = SceneCamera.Main;
        if (cam is null) ApplyMix(voice, volume, Transform.Position, Vector3.UnitX);
        else ApplyMix(voice, volume, cam.Transform.Position, cam.Transform.Right);
    }

    private void ApplyMix(IAudioVoice voice, float volume, Vector3 listener, Vector3 listenerRight)
    {
        float blend = Math.Clamp(SpatialBlend, 0f, 1f);
        float gain = 1f, pan = 0f;
        if (blend > 0)
        {
            var offset = Transform.Position - listener;
            float d = offset.Length();
            float far = MathF.Max(MaxDistance, MinDistance + 0.01f);
            float att = d <= MinDistance ? 1f : d >= far ? 0f : 1f - (d - MinDistance) / (far - MinDistance);
            gain = 1f - blend + blend * att * att;
            if (d > 1e-3f) pan = blend * Math.Clamp(Vector3.Dot(offset / d, listenerRight), -1f, 1f) * 0.6f;
        }
        float v = Mute ? 0f : Math.Clamp(volume, 0f, 1f) * gain * Math.Clamp(AudioOutput.Volume, 0f, 1f) *
                  Math.Clamp(Music ? AudioOutput.MusicVolume : AudioOutput.EffectsVolume, 0f, 1f);
        voice.Set(v, pan, Pitch <= 0 ? 1f : Pitch);
    }
}

/// <summary>
/// Updates every enabled audio source once a frame (volume, pan, loops, the master pause) in real time. Only sources
/// with something to update are visited: a source joins the busy list when it plays, resumes or plays a one-shot
/// (or is switched on playing) and leaves it once nothing of it plays; when the master pause changes every source is.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioSource> _busy = new(16);
    private bool _lastPause;

    public override FrameStage Stage => FrameStage.Interface;
    public IReadOnlyList<AudioSource> Sources => _sources;
    /// <summary>The sources visited in the next frame unless the master pause changes.</summary>
    internal int BusyCount => _busy.Count;

    internal void Add(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
        // Room on the busy list for every source, made as sources are switched on (with the scene), not in play.
        if (_busy.Capacity < _sources.Count) _busy.Capacity = Math.Max(_sources.Count, _busy.Capacity * 2);
        if (s.NeedsUpdate(pauseChanged: false)) Wake(s);
    }

    internal void Remove(AudioSource s)
    {
        _sources.Remove(s);
        if (s.Busy) { _busy.Remove(s); s.Busy = false; }
    }

    internal void Wake(AudioSource s)
    {
        if (s.Busy) return;
        s.Busy = true;
        _busy.Add(s);
    }

    public override void Run()
    {
        bool pause = AudioOutput.Paused;
        bool changed = pause != _lastPause;
        _lastPause = pause;
        float dt = GameTime.UnscaledDeltaTime;
        bool listened = false;
        Vector3 listener = Vector3.Zero, right = Vector3.UnitX;
        // A change of the master pause reaches every source (paused voices resume); else only the busy ones play.
        var visit = changed ? _sources : _busy;
        for (int i = 0; i < visit.Count; i++)
        {
            var s = visit[i];
            if (!s.NeedsUpdate(changed)) continue; // silent sources cost nothing, not even the listener's place
            if (!listened)
            {
                listened = true;
                if (SceneCamera.Main is { } cam) { listener = cam.Transform.Position; right = cam.Transform.Right; }
            }
            s.Update(dt, listener, right, pause, changed);
        }
        int kept = 0;
        for (int i = 0; i < _busy.Count; i++)
        {
            var s = _busy[i];
            if (s.NeedsUpdate(pauseChanged: false)) _busy[kept++] = s;
            else s.Busy = false;
        }
        _busy.RemoveRange(kept, _busy.Count - kept);
        if (changed)
            for (int i = 0; i < _sources.Count; i++)
                if (_sources[i].NeedsUpdate(pauseChanged: false)) Wake(_sources[i]);
        AudioOutput.Backend.Update();
    }

    public override void Shutdown()
    {
        foreach (var s in _sources) { s.Stop(); s.Busy = false; }
        _sources.Clear();
        _busy.Clear();
    }
}
