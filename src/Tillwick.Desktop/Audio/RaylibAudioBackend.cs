// Sound through Raylib's audio device: each clip is loaded once, each voice is an alias that shares its samples.
using Raylib_cs;
using Tillwick.Engine.Audio;
using Tillwick.Engine.Content;
using Tillwick.Engine.Diagnostics;

namespace Tillwick.Desktop.Audio;

/// <summary>Install only after <see cref="Raylib.IsAudioDeviceReady"/> said yes. A clip that fails to load plays silently.</summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// Holds only clips whose Native was set here, so Dispose unloads what this backend loaded.
    /// </summary>
    private readonly List<AudioClip> _loaded = new();
    private readonly List<RaylibVoice> _voices = new();

    public string Name => "raylib";

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        // The loaded Sound is kept in clip.Native, so later voices of the clip skip the disk. A
        // failed load leaves Native unset, so the next call tries again and logs again.
        if (clip.Native is not Sound sound)
        {
            sound = Raylib.LoadSound(clip.FullPath);
            if (sound.FrameCount == 0)
            {
                Log.Warning($"Sound '{clip.AssetPath}' could not be loaded; it stays silent.");
                return new SilentVoice(clip.Length);
            }
            clip.Native = sound;
            _loaded.Add(clip);
        }
        var voice = new RaylibVoice(Raylib.LoadSoundAlias(sound), this);
        _voices.Add(voice);
        return voice;
    }

    public void Update() { }

    internal void Forget(RaylibVoice voice) => _voices.Remove(voice);

    public void Dispose()
    {
        // Each voice's Dispose calls Forget, which removes it from _voices, so the loop runs over
        // a copy. Aliases go before their sounds because they play the sound's samples.
        foreach (var v in _voices.ToArray()) v.Dispose();
        foreach (var clip in _loaded)
        {
            if (clip.Native is Sound s) Raylib.UnloadSound(s);
            clip.Native = null;
        }
        _loaded.Clear();
    }
}

internal sealed class RaylibVoice(Sound alias, RaylibAudioBackend owner) : IAudioVoice
{
    private bool _playing, _paused, _disposed;
    /// <summary>
    /// The last values sent, starting outside the normal ranges so that the first Set reaches
    /// Raylib for all three.
    /// </summary>
    private float _volume = -1, _pan = -2, _pitch = -1;

    public bool Loop { get; set; }
    public bool IsPlaying => _playing && !_paused;

    public void Play()
    {
        if (_disposed) return;
        Raylib.PlaySound(alias);
        _playing = true; _paused = false;
    }

    public void Pause() { if (_playing && !_paused && !_disposed) { Raylib.PauseSound(alias); _paused = true; } }
    public void Resume() { if (_playing && _paused && !_disposed) { Raylib.ResumeSound(alias); _paused = false; } }

    public void Stop()
    {
        if (_disposed) return;
        Raylib.StopSound(alias);
        _playing = false; _paused = false;
    }

    public void Set(float volume, float pan, float pitch)
    {
        if (_disposed) return;
        if (volume != _volume) { Raylib.SetSoundVolume(alias, volume); _volume = volume; }
        // Maps -1..1 onto Raylib's 0..1, so -0.5 becomes 0.25 and 0 becomes the centre, 0.5. The
        // cache keeps the unclamped value.
        if (pan != _pan) { Raylib.SetSoundPan(alias, 0.5f + 0.5f * Math.Clamp(pan, -1f, 1f)); _pan = pan; }
        if (pitch != _pitch) { Raylib.SetSoundPitch(alias, pitch); _pitch = pitch; }
    }

    public void Advance(float seconds)
    {
        // A paused sound also reports as not playing, so without this check a pause would look
        // like the end and restart or stop the voice.
        if (!_playing || _paused || _disposed) return;
        if (Raylib.IsSoundPlaying(alias)) return;
        // A loop is a fresh start made by the first Advance that finds the sound ended.
        if (Loop) Raylib.PlaySound(alias);
        else _playing = false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        Raylib.StopSound(alias);
        Raylib.UnloadSoundAlias(alias);
        _disposed = true;
        _playing = false;
        owner.Forget(this);
    }
}
