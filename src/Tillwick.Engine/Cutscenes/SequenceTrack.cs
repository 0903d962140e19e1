// The track kinds of a sequence: animation, transform keys, camera shots, activation, signals, audio and navigation.
using System.Numerics;
using Tillwick.Engine.Animation;
using Tillwick.Engine.Audio;
using Tillwick.Engine.Cameras;
using Tillwick.Engine.Content;
using Tillwick.Engine.Diagnostics;
using Tillwick.Engine.Tweens;
using YamlDotNet.RepresentationModel;

namespace Tillwick.Engine.Cutscenes;

/// <summary>
/// One track of a <see cref="Sequence"/>: it drives whatever the director binds to <see cref="Stream"/>. Tracks are
/// shared by every director playing the asset; per-play state lives in the director.
/// </summary>
public abstract class SequenceTrack
{
    public string Stream = "";

    /// <summary>Where the track's last clip, key or marker ends.</summary>
    internal float End { get; private protected set; }

    /// <summary>Reports content mistakes at their lines.</summary>
    internal virtual void Check(YamlNode node, ReadContext ctx) { }

    internal virtual void Prepare() { }

    /// <summary>
    /// Brings the bound object to time <paramref name="to"/>. Moments in (<paramref name="from"/>, <paramref name="to"/>]
    /// have been played through, unless <paramref name="jumped"/> (the play position was set).
    /// </summary>
    internal abstract void Evaluate(Director director, TrackState state, float from, float to, bool jumped);

    /// <summary>The director stopped (at the end, or switched off): leave the bound object as the track says.</summary>
    internal virtual void Stopped(Director director, TrackState state) { }

    private protected static void CheckTimes(YamlNode node, ReadContext ctx, string list, int index, float start, float end, bool hasEnd)
    {
        var at = Nodes.At(node, list, index);
        if (Nodes.Bad(start) || start < 0f) ctx.Error(Nodes.Field(at, "Start"), "Start must be 0 or more seconds");
        if (hasEnd && (Nodes.Bad(end) || end <= start)) ctx.Error(Nodes.Field(at, "End"), "End must be after Start");
    }
}

/// <summary>A director's per-play memory of one track.</summary>
internal sealed class TrackState
{
    public int Index = -1;
    public bool Flag;
    public bool Fresh = true;
    public AnimatorController? SavedController;
    public Animator? Swapped;

    /// <summary>As a new state: a play starts each track afresh.</summary>
    public void Reset()
    {
        Index = -1; Flag = false; Fresh = true; SavedController = null; Swapped = null;
    }
}

// ---- animation -------------------------------------------------------------------------------------------------

public sealed class AnimatorValue
{
    public string Name = "";
    public float Value;
}

/// <summary>From <see cref="Start"/> on, the bound animator cross-fades to <see cref="State"/> and takes the parameter values.</summary>
public sealed class AnimationClip
{
    public float Start;
    public string State = "";
    public float Fade = 0.25f;
    public AnimatorValue[] Values = [];
}

/// <summary>
/// Plays animator states on the bound character. With <see cref="Controller"/> set, the bound animator plays that
/// controller while the sequence runs and gets its own back when the director stops.
/// </summary>
public sealed class AnimationTrack : SequenceTrack
{
    public AnimatorController? Controller;
    public AnimationClip[] Clips = [];

    internal override void Check(YamlNode node, ReadContext ctx)
    {
        for (int i = 0; i < Clips.Length; i++)
        {
            CheckTimes(node, ctx, "Clips", i, Clips[i].Start, 0f, false);
            if (string.IsNullOrEmpty(Clips[i].State) && Clips[i].Values.Length == 0) ctx.Error(Nodes.At(node, "Clips", i), "an animation clip needs a State or Values");
            else if (Controller is not null && Clips[i].State.Length > 0 && !Controller.StateIndex.ContainsKey(Clips[i].State))
                ctx.Error(Nodes.Field(Nodes.At(node, "Clips", i), "State"), $"state '{Clips[i].State}' is not in {Controller.AssetPath}");
        }
    }

    internal override void Prepare()
    {
        Array.Sort(Clips, static (a, b) => a.Start.CompareTo(b.Start));
        End = Clips.Length > 0 ? Clips[^1].Start : 0f;
    }

    internal override void Evaluate(Director director, TrackState state, float from, float to, bool jumped)
    {
        int index = -1;
        for (int i = 0; i < Clips.Length; i++) if (Clips[i].Start <= to) index = i;
        if (index == state.Index || index < 0) return;
        state.Index = index;
        var animator = director.Resolve<Animator>(Stream);
        if (animator is null) return;
        if (Controller is not null && !ReferenceEquals(animator.Controller, Controller))
        {
            if (state.Swapped is null) { state.Swapped = animator; state.SavedController = animator.Controller; }
            animator.Controller = Controller;
        }
        var clip = Clips[index];
        if (clip.State.Length > 0) animator.CrossFade(clip.State, jumped ? 0f : clip.Fade);
        foreach (var v in clip.Values)
        {
            if (!animator.HasParameter(v.Name)) continue;
            animator.SetFloat(v.Name, v.Value);
        }
    }

    internal override void Stopped(Director director, TrackState state)
    {
        if (state.Swapped is { } a && a.IsAlive) a.Controller = state.SavedController;
        state.Swapped = null;
    }
}

// ---- transform keys --------------------------------------------------------------------------------------------

/// <summary>A pose at <see cref="Time"/>; <see cref="Ease"/> shapes the way from the previous key to this one.</summary>
public sealed class TransformKey
{
    public float Time;
    public Vector3 Position;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation;
    public Ease Ease = Ease.InOutQuad;
    internal Quaternion Q = Quaternion.Identity;
}

/// <summary>Moves the bound object through keyed world poses (held before the first key and after the last).</summary>
public sealed class TransformTrack : SequenceTrack
{
    public bool AnimatePosition = true;
    public bool AnimateRotation = true;
    public TransformKey[] Keys = [];

    internal override void Check(YamlNode node, ReadContext ctx)
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            var at = Nodes.At(node, "Keys", i);
            if (Nodes.Bad(Keys[i].Time) || Keys[i].Time < 0f) ctx.Error(Nodes.Field(at, "Time"), "Time must be 0 or more seconds");
            else if (i > 0 && Keys[i].Time <= Keys[i - 1].Time) ctx.Error(Nodes.Field(at, "Time"), "keys must be in order of time");
            if (Nodes.Bad(Keys[i].Position.X + Keys[i].Position.Y + Keys[i].Position.Z)) ctx.Error(Nodes.Field(at, "Position"), "Position must be finite");
        }
        if (Keys.Length == 0) ctx.Error(node, "a TransformTrack needs Keys");
    }

    internal override void Prepare()
    {
        foreach (var k in Keys) k.Q = MathUtil.FromEulerDegrees(k.Rotation);
        End = Keys.Length > 0 ? Keys[^1].Time : 0f;
    }

    internal override void Evaluate(Director director, TrackState state, float from, float to, bool jumped)
    {
        if (Keys.Length == 0) return;
        var t = director.ResolveTransform(Stream);
        if (t is null) return;
        Sample(to, out var pos, out var rot);
        if (AnimatePosition) t.Position = pos;
        if (AnimateRotation) t.Rotation = rot;
    }

    /// <summary>The pose at <paramref name="time"/>.</summary>
    public void Sample(float time, out Vector3 position, out Quaternion rotation)
    {
        if (time <= Keys[0].Time || Keys.Length == 1) { position = Keys[0].Position; rotation = Keys[0].Q; return; }
        for (int i = 1; i < Keys.Length; i++)
        {
            var b = Keys[i];
            if (time > b.Time) continue;
            var a = Keys[i - 1];
            float w = Easing.Apply(b.Ease, (time - a.Time) / (b.Time - a.Time));
            position = Vector3.Lerp(a.Position, b.Position, w);
            rotation = Quaternion.Slerp(a.Q, b.Q, w);
            return;
        }
        position = Keys[^1].Position;
        rotation = Keys[^1].Q;
    }
}

// ---- camera shots ----------------------------------------------------------------------------------------------

/// <summary>From <see cref="Start"/> to <see cref="End"/>, the virtual camera bound to <see cref="Camera"/> is on at <see cref="Priority"/>.</summary>
public sealed class CameraShot
{
    public float Start;
    public float End;
    /// <summary>The stream name the director binds to the shot's virtual camera.</summary>
    public string Camera = "";
    public int Priority = 50;
    /// <summary>The brain's blend into this shot.</summary>
    public CameraBlend Blend = CameraBlend.EaseInOut(1f);
}

/// <summary>
/// Cuts between virtual cameras: each shot switches its camera's object on with its priority and off after it; the
/// camera brain bound to the track's stream (if any) blends into each shot with the shot's blend, and back out with
/// <see cref="ExitBlend"/>.
/// </summary>
public sealed class CameraTrack : SequenceTrack
{
    public CameraShot[] Shots = [];
    public CameraBlend ExitBlend = CameraBlend.EaseInOut(1.5f);

    internal override void Check(YamlNode node, ReadContext ctx)
    {
        for (int i = 0; i < Shots.Length; i++)
        {
            CheckTimes(node, ctx, "Shots", i, Shots[i].Start, Shots[i].End, true);
            if (string.IsNullOrEmpty(Shots[i].Camera)) ctx.Error(Nodes.At(node, "Shots", i), "a shot needs a Camera stream name");
        }
    }

    internal override void Prepare()
    {
        Array.Sort(Shots, static (a, b) => a.Start.CompareTo(b.Start));
        End = 0f;
        foreach (var s in Shots) End = MathF.Max(End, s.End);
    }

    internal override void Evaluate(Director director, TrackState state, float from, float to, bool jumped)
    {
        int index = -1;
        for (int i = 0; i < Shots.Length; i++) if (Shots[i].Start <= to && to < Shots[i].End) index = i;
        if (index == state.Index) return;
        Leave(director, state.Index);
        state.Index = index;
        var brain = director.Resolve<CameraBrain>(Stream);
        if (index < 0) { if (brain is not null) brain.DefaultBlend = ExitBlend; return; }
        var shot = Shots[index];
        if (brain is not null) brain.DefaultBlend = shot.Blend;
        var cam = director.Resolve<VirtualCamera>(shot.Camera);
        if (cam is null) { Log.Warning($"Sequence shot camera '{shot.Camera}' is not bound."); return; }
        cam.Priority = shot.Priority;
        cam.SceneObject.SetActive(true);
        cam.Enabled = true;
    }

    private void Leave(Director director, int index)
    {
        if (index < 0) return;
        var cam = director.Resolve<VirtualCamera>(Shots[index].Camera);
        if (cam is not null && cam.IsAlive) cam.SceneObject.SetActive(false);
    }

    internal override void Stopped(Director director, TrackState state)
    {
        if (state.Index < 0) return;
        if (director.Resolve<CameraBrain>(Stream) is { } brain) brain.DefaultBlend = ExitBlend;
        Leave(director, state.Index);
        state.Index = -1;
    }
}

// ---- activation ------------------------------------------------------------------------------------------------

public enum AfterPlay { Keep, Active, Inactive }

public sealed class ActivationClip
{
    public float Start;
    public float End;
}

/// <summary>The bound object is active inside the clips and inactive outside them; <see cref="After"/> applies when the director stops.</summary>
public sealed class ActivationTrack : SequenceTrack
{
    public ActivationClip[] Clips = [];
    public AfterPlay After = AfterPlay.Keep;

    internal override void Check(YamlNode node, ReadContext ctx)
    {
        for (int i = 0; i < Clips.Length; i++) CheckTimes(node, ctx, "Clips", i, Clips[i].Start, Clips[i].End, true);
    }

    internal override void Prepare()
    {
        End = 0f;
        foreach (var c in Clips) End = MathF.Max(End, c.End);
    }

    internal override void Evaluate(Director director, TrackState state, float from, float to, bool jumped)
    {
        bool inside = false;
        foreach (var c in Clips) if (c.Start <= to && to < c.End) { inside = true; break; }
        if (!state.Fresh && inside == state.Flag) return;
        state.Fresh = false;
        state.Flag = inside;
        director.ResolveObject(Stream)?.SetActive(inside);
    }

    internal override void Stopped(Director director, TrackState state)
    {
        if (After == AfterPlay.Keep) return;
        director.ResolveObject(Stream)?.SetActive(After == AfterPlay.Active);
    }
}

// ---- signals ---------------------------------------------------------------------------------------------------

/// <summary>At <see cref="Time"/>, the director fires its signal named <see cref="Signal"/>. A jump over it skips it unless <see cref="Retroactive"/>.</summary>
public sealed class SignalMarker
{
    public float Time;
    public string Signal = "";
    public bool Retroactive;
}

/// <summary>Fires the director's named scene event lists at set moments.</summary>
public sealed class SignalTrack : SequenceTrack
{
    public SignalMarker[] Markers = [];

    internal override void Check(YamlNode node, ReadContext ctx)
    {
        for (int i = 0; i < Markers.Length; i++)
        {
            var at = Nodes.At(node, "Markers", i);
            if (Nodes.Bad(Markers[i].Time) || Markers[i].Time < 0f) ctx.Error(Nodes.Field(at, "Time"), "Time must be 0 or more seconds");
            if (string.IsNullOrEmpty(Markers[i].Signal)) ctx.Error(at, "a marker needs a Signal name");
        }
    }

    internal override void Prepare()
    {
        Array.Sort(Markers, static (a, b) => a.Time.CompareTo(b.Time));
        End = Markers.Length > 0 ? Markers[^1].Time : 0f;
    }

    internal override void Evaluate(Director director, TrackState state, float from, float to, bool jumped)
    {
        for (int i = 0; i < Markers.Length; i++)
        {
            var m = Markers[i];
            if (m.Time <= from || m.Time > to) continue;
            if (jumped && !m.Retroactive) continue;
            if (!director.FireSignal(m.Signal)) return; // the signal stopped the director
        }
    }
}

// ---- audio -----------------------------------------------------------------------------------------------------

public sealed class AudioCue
{
    public float Start;
    public Content.AudioClip? Clip;
    public float Volume = 1f;
}

/// <summary>Plays each cue once on the bound audio source when the sequence plays through its start (not when it jumps over it).</summary>
public sealed class AudioTrack : SequenceTrack
{
    public AudioCue[] Clips = [];

    internal override void Check(YamlNode node, ReadContext ctx)
    {
        for (int i = 0; i < Clips.Length; i++)
        {
            CheckTimes(node, ctx, "Clips", i, Clips[i].Start, 0f, false);
            if (Clips[i].Clip is null) ctx.Error(Nodes.At(node, "Clips", i), "an audio cue needs a Clip");
        }
    }

    internal override void Prepare()
    {
        End = 0f;
        foreach (var c in Clips) End = MathF.Max(End, c.Start + (c.Clip?.Length ?? 0f));
    }

    internal override void Evaluate(Director director, TrackState state, float from, float to, bool jumped)
    {
        if (jumped) return;
        AudioSource? source = null;
        foreach (var c in Clips)
        {
            if (c.Start <= from || c.Start > to) continue;
            source ??= director.Resolve<AudioSource>(Stream);
            source?.PlayOneShot(c.Clip, c.Volume);
        }
    }
}

// ---- navigation ------------------------------------------------------------------------------------------------

/// <summary>A character that a navigation track can send somewhere.</summary>
public interface ISequenceNavigator
{
    void NavigateTo(Vector3 destination);
}

/// <summary>From <see cref="Start"/> on, the bound character heads for <see cref="Destination"/>, or for the object bound to <see cref="Target"/> when set.</summary>
public sealed class NavigationClip
{
    public float Start;
    public Vector3 Destination;
    public string Target = "";
}

/// <summary>Sends the bound navigator (a component implementing <see cref="ISequenceNavigator"/>) to each clip's destination in turn.</summary>
public sealed class NavigationTrack : SequenceTrack
{
    public NavigationClip[] Clips = [];

    internal override void Check(YamlNode node, ReadContext ctx)
    {
        for (int i = 0; i < Clips.Length; i++) CheckTimes(node, ctx, "Clips", i, Clips[i].Start, 0f, false);
    }

    internal override void Prepare()
    {
        Array.Sort(Clips, static (a, b) => a.Start.CompareTo(b.Start));
        End = Clips.Length > 0 ? Clips[^1].Start : 0f;
    }

    internal override void Evaluate(Director director, TrackState state, float from, float to, bool jumped)
    {
        int index = -1;
        for (int i = 0; i < Clips.Length; i++) if (Clips[i].Start <= to) index = i;
        if (index == state.Index || index < 0) return;
        state.Index = index;
        var clip = Clips[index];
        var navigator = director.Resolve<ISequenceNavigator>(Stream);
        if (navigator is null) return;
        var destination = clip.Destination;
        if (clip.Target.Length > 0)
        {
            var t = director.ResolveTransform(clip.Target);
            if (t is null) return;
            destination = t.Position;
        }
        navigator.NavigateTo(destination);
    }
}
