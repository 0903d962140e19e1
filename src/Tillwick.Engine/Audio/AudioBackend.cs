// Where sound goes: a back end makes one voice per playing source. The desktop app installs Raylib's; headless runs stay silent.
using Tillwick.Engine.Content;

namespace Tillwick.Engine.Audio;

/// <summary>A sound output. <see cref="CreateVoice"/> must not fail for a valid clip; a back end that cannot play returns a silent voice.</summary>
public interface IAudioBackend
{
    /// <summary>A name for the log ("silent", "raylib").</summary>
    string Name { get; }
    IAudioVoice CreateVoice(AudioClip clip);
    /// <summary>Called once a frame after the voices were updated.</summary>
    void Update();
}

/// <summary>One playing instance of a clip. Volume 0..1, pan −1 (left) .. 1 (right), pitch 1 = normal.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Pause();
    void Resume();
    void Stop();
    /// <summary>Playing (not paused, not finished).</summary>
    bool IsPlaying { get; }
    bool Loop { get; set; }
    void Set(float volume, float pan, float pitch);
    /// <summary>Moves the voice on by <paramref name="seconds"/> of real time (restarts a looping clip, notices the end of the others).</summary>
    void Advance(float seconds);
}

/// <summary>Plays nothing but keeps time: a voice plays for its clip's length (forever when looping), so game code behaves as with sound.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";
    public IAudioVoice CreateVoice(AudioClip clip) => new SilentVoice(clip.Length);
    public void Update() { }
}

/// <summary>A voice that only counts time.</summary>
public sealed class SilentVoice(float length) : IAudioVoice
{
    private float _position;
    private bool _playing, _paused;

    public bool Loop { get; set; }
    public bool IsPlaying => _playing && !_paused;
    public float Position => _position;

    public void Play() { _position = 0; _playing = true; _paused = false; }
    public void Pause() { if (_playing) _paused = true; }
    public void Resume() => _paused = false;
    public void Stop() { _playing = false; _paused = false; _position = 0; }
    public void Set(float volume, float pan, float pitch) { }

    public void Advance(float seconds)
    {
        if (!IsPlaying) return;
        _position += seconds;
        if (_position < length) return;
        if (Loop && length > 0) _position %= length;
        else { _playing = false; _position = 0; }
    }

    public void Dispose() => _playing = false;
}

/// <summary>The process's sound output and its master controls.</summary>
public static class AudioOutput
{
    private static IAudioBackend _backend = new SilentAudioBackend();

    /// <summary>The back end new voices come from. Set it before scenes load (sources made earlier keep their voices).</summary>
    public static IAudioBackend Backend { get => _backend; set => _backend = value ?? new SilentAudioBackend(); }

    /// <summary>Master volume 0..1.</summary>
    public static float Volume { get; set; } = 1f;

    /// <summary>Volume 0..1 of the sources marked as music (on top of the master volume).</summary>
    public static float MusicVolume { get; set; } = 1f;

    /// <summary>Volume 0..1 of every other source (on top of the master volume).</summary>
    public static float EffectsVolume { get; set; } = 1f;

    /// <summary>Pauses every source (end screens); clearing it resumes the ones that were playing.</summary>
    public static bool Paused { get; set; }
}
