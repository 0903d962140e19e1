/*
 * Tests when an AudioSource sounds, how loud it is and whether it keeps time, without any sound
 * device. Make starts a host, installs a RecordingBackend and loads a camera and a speaker; the
 * tests then step the host and inspect the source and the voices the backend handed out.
 * AudioOutput's backend and pause flag are static, so each test disposes its host and calls
 * Restore in a finally block, or the next test would inherit them.
 */
using System.Numerics;
using Tillwick.Engine.Audio;
using Tillwick.Engine.Content;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Rendering;

namespace Tillwick.Engine.Tests.Rendering;

public class AudioSourceTests
{
    /// <summary>
    /// Keeps every voice in order of creation, so tests can reach the first or the newest one.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<Voice> Voices = new();
        public string Name => "recording";
        public IAudioVoice CreateVoice(AudioClip clip) { var v = new Voice(clip.Length); Voices.Add(v); return v; }
        public void Update() { }

        /// <summary>
        /// Passes playback and timing on to a SilentVoice, so a clip ends after its length as steps
        /// advance it, and records the volume and pan it is given.
        /// </summary>
        public sealed class Voice(float length) : IAudioVoice
        {
            private readonly SilentVoice _inner = new(length);
            /// <summary>
            /// A volume of -1 means Set has not been called yet, which sets an unmixed voice apart
            /// from one mixed at zero.
            /// </summary>
            public float Volume = -1, Pan;
            public bool Disposed;
            public bool Loop { get => _inner.Loop; set => _inner.Loop = value; }
            public bool IsPlaying => _inner.IsPlaying;
            public void Play() => _inner.Play();
            public void Pause() => _inner.Pause();
            public void Resume() => _inner.Resume();
            public void Stop() => _inner.Stop();
            public void Set(float volume, float pan, float pitch) { Volume = volume; Pan = pan; }
            public void Advance(float seconds) => _inner.Advance(seconds);
            public void Dispose() { Disposed = true; _inner.Dispose(); }
        }
    }

    /// <summary>
    /// The fields are spliced into the speaker's YAML entry, so they must be written as "Name:
    /// value" pairs. The caller has to dispose the host.
    /// </summary>
    private static (HeadlessHost, AudioSource, RecordingBackend) Make(string fields)
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        var backend = new RecordingBackend();
        // Must come before the scene is loaded, so that the voices are created by this backend.
        AudioOutput.Backend = backend;
        AudioOutput.Paused = false;
        host.LoadText($$"""
            objects:
              - name: Camera
                components: [ { type: SceneCamera } ]
              - name: Speaker
                position: [10, 0, 0]
                components:
                  - { type: AudioSource, Clip: sounds/cow.wav, {{fields}} }
            """);
        return (host, SceneObject.FindByName("Speaker")!.Get<AudioSource>()!, backend);
    }

    private static void Restore() { AudioOutput.Backend = new SilentAudioBackend(); AudioOutput.Paused = false; }

    [Fact]
    public void A_clip_plays_on_start_for_its_length_unless_it_loops()
    {
        var (host, src, _) = Make("PlayOnStart: true");
        try
        {
            float length = src.Clip!.Length;
            // The lower bound also ensures that the first frame of 0.1 seconds cannot reach the
            // clip's end before IsPlaying is checked.
            Assert.True(length is > 0.3f and < 2f, $"{length}");
            host.Step();
            Assert.True(src.IsPlaying);
            host.StepSeconds(length + 0.2f);
            Assert.False(src.IsPlaying);
            src.Loop = true;
            src.Play();
            // Three lengths take the clip past its end more than once, so only looping can keep it
            // playing.
            host.StepSeconds(length * 3);
            Assert.True(src.IsPlaying);
        }
        finally { host.Dispose(); Restore(); }
    }

    [Fact]
    public void Pause_resume_the_master_pause_and_disabling()
    {
        var (host, src, backend) = Make("Loop: true");
        try
        {
            host.Step();
            Assert.False(src.IsPlaying);
            src.Play();
            src.Pause();
            Assert.False(src.IsPlaying);
            AudioOutput.Paused = true;
            // The master pause is set and lifted with a step after each change, so that the audio
            // system sees both.
            host.Step();
            AudioOutput.Paused = false;
            host.Step();
            Assert.False(src.IsPlaying); // paused by the game: the master resume leaves it paused
            src.UnPause();
            Assert.True(src.IsPlaying);
            AudioOutput.Paused = true;
            host.Step();
            // The source is playing by its own state here, so the test looks at the voice to see
            // the master pause take effect.
            Assert.False(backend.Voices[0].IsPlaying);
            AudioOutput.Paused = false;
            host.Step();
            Assert.True(src.IsPlaying);
            src.Enabled = false;
            // Disabling takes effect at once, without a step.
            Assert.False(src.IsPlaying);
        }
        finally { host.Dispose(); Restore(); }
    }

    [Theory]
    [InlineData(0f, 10f, 1f)]   // flat: distance does not matter
    [InlineData(1f, 2f, 1f)]    // within the minimum distance
    [InlineData(1f, 60f, 0f)]   // beyond the maximum
    public void Spatial_blend_fades_with_distance_from_the_camera(float blend, float distance, float expected)
    {
        var (host, src, backend) = Make($"SpatialBlend: {blend}, Mute: false");
        try
        {
            src.Transform.Position = new Vector3(distance, 0, 0);
            src.Play();
            host.Step();
            // The volume is read after a step, since the mix reaches the voice during the frame.
            // As it starts at -1, even the expected 0 shows that the voice was really set.
            Assert.Equal(expected, backend.Voices[0].Volume, 3);
            // Only the row with blend 1 and distance 2 gets here.
            if (blend > 0 && distance < 10) Assert.True(backend.Voices[0].Pan > 0, "a source on the right pans right");
            src.Mute = true;
            host.Step();
            Assert.Equal(0f, backend.Voices[0].Volume);
        }
        finally { host.Dispose(); Restore(); }
    }

    /// <summary>
    /// Each name selects a case in the switch below, and the last one falls to its default, so a
    /// new name without its own case would silently repeat that one.
    /// </summary>
    public static TheoryData<string> Restarts => new() { "played again", "unpaused", "the master pause lifted", "a one-shot", "switched on playing" };

    /// <summary>A source whose clip has ended is not visited each frame; whatever makes it sound again brings it back, so its voice keeps time to its end.</summary>
    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_quiet_source_keeps_time_again_once_it_sounds(string how)
    {
        var (host, src, backend) = Make("PlayOnStart: true");
        try
        {
            float length = src.Clip!.Length;
            var audio = host.Runtime.GetSystem<AudioSystem>();
            host.StepSeconds(length + 0.3f);
            Assert.False(src.IsPlaying);
            // The source has to have left the busy ones first, or the restart would not show that
            // anything brings it back.
            Assert.Equal(0, audio.BusyCount);

            switch (how)
            {
                case "played again": src.Play(); break;
                // The wait is longer than the clip, so time spent paused must not count towards
                // its end. The master pause case waits the same way.
                case "unpaused": src.Play(); src.Pause(); host.StepSeconds(length + 0.3f); src.UnPause(); break;
                case "the master pause lifted": src.Play(); AudioOutput.Paused = true; host.StepSeconds(length + 0.3f); AudioOutput.Paused = false; break;
                case "a one-shot": src.PlayOneShot(src.Clip); break;
                // Play is called while the source is disabled, and the sound has to follow once it
                // is enabled.
                default: src.Enabled = false; src.Play(); src.Enabled = true; break;
            }
            // The newest voice is the one to watch, whether the restart reused a voice or made
            // another, as a one-shot may.
            var voice = backend.Voices[^1];
            host.Step();
            Assert.True(voice.IsPlaying, "it plays in the next frame");
            Assert.True(voice.Volume >= 0, "and is mixed");
            host.StepSeconds(length + 0.2f);
            Assert.False(voice.IsPlaying); // its end was noticed: the voice was moved on every frame
            Assert.False(src.IsPlaying);
            // One more frame lets the source drop out of the busy ones after its end.
            host.Step();
            Assert.Equal(0, audio.BusyCount);
        }
        finally { host.Dispose(); Restore(); }
    }
}
