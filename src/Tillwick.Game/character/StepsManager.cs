// Footprints, dust, splashes and step sounds for the feet of one character.
using Tillwick.Engine.Audio;
using Tillwick.Engine.Physics;
using Tillwick.Engine.Rendering;

namespace Tillwick.Game;

/// <summary>
/// Turns the accepted touches of the character's <see cref="StepTrigger"/> feet into effects. A touch is accepted
/// when no lock-out runs (each accepted touch starts one of its foot's wait, 0.2 s by default, so both feet never fire
/// together) and the foot was not already in contact. Under the foot a ray looks 1 unit down for ground: a footprint
/// (<see cref="Tracks"/>, one particle lying on the ground) and a dust burst, with a ground step sound; without ground,
/// for water: a splash and a water step sound; with neither, nothing. <see cref="EnableSteps"/> false silences all of it.
/// </summary>
public class StepsManager : Behaviour
{
    public ParticleEffect? Tracks;
    public ParticleEffect? Dust;
    public ParticleEffect? WaterSplash;
    public float StepsVolume = 0.2f;
    /// <summary>The lock-out time of the last accepted step.</summary>
    public float waitforNextStep = 0.2f;
    public int DustParticles = 30;
    public LayerSet GroundLayer;
    public LayerSet WaterMask;
    public Vector3 Scale = Vector3.One;
    public AudioClip[] clips = [];
    public AudioClip[] WaterClips = [];
    /// <summary>Height of footprints and effects above the hit point.</summary>
    public float trackOffset = 0.0085f;
    public bool waitrack;
    public bool active = true;

    private float _waitLeft;
    private uint _random = 2463534242u;

    /// <summary>One step of <paramref name="foot"/>; <paramref name="wait"/> is the lock-out it starts.</summary>
    public void EnterStep(StepTrigger foot, float wait)
    {
        if (waitrack || foot is null) return;
        waitforNextStep = wait;
        WaitForStep(wait);
        Tracks = Placed(Tracks, scaled: true);
        Dust = Placed(Dust, scaled: true);
        WaterSplash = Placed(WaterSplash, scaled: false);
        if (!active || foot.hastrack) return;

        var at = foot.Transform.Position;
        var down = -Transform.Up;
        AudioClip[] set;
        if (PhysicsQuery.Cast(at, down, 1f, GroundLayer, out var hit))
        {
            var r = LimbFromTo(-foot.Transform.Forward, hit.Normal) * foot.Transform.Rotation;
            var p = new Vector3(at.X, hit.Point.Y + trackOffset, at.Z);
            if (Live(Tracks)) Tracks!.EmitOne(p, r);
            if (Live(Dust))
            {
                var t = Dust!.Transform;
                t.SetPositionAndRotation(p, r);
                t.Rotate(new Vector3(-90f, 0f, 0f));
                Dust.Emit(DustParticles);
            }
            set = clips;
        }
        else if (PhysicsQuery.Cast(at, down, 1f, WaterMask, out var water, includeTriggers: true))
        {
            if (Live(WaterSplash))
            {
                WaterSplash!.Transform.Position = new Vector3(at.X, water.Point.Y + trackOffset, at.Z);
                WaterSplash.Emit(DustParticles);
            }
            set = WaterClips;
        }
        else return;

        if (!Live(foot.StepAudio) || set is null || set.Length == 0) return;
        var clip = set[Next(set.Length)];
        foot.StepAudio!.Clip = clip;
        foot.StepAudio.Play();
    }

    /// <summary>The lock-out: no step is accepted for <paramref name="seconds"/> of game time.</summary>
    public void WaitForStep(float seconds)
    {
        waitrack = true;
        _waitLeft = seconds;
    }

    public void EnableSteps(bool value) => active = value;

    protected override void OnFrame()
    {
        if (!waitrack) return;
        _waitLeft -= GameTime.DeltaTime;
        if (_waitLeft <= 0f) waitrack = false;
    }

    /// <summary>A template (an effect whose object is not active) is replaced by a working copy under this object.</summary>
    private ParticleEffect? Placed(ParticleEffect? effect, bool scaled)
    {
        if (!Live(effect) || effect!.SceneObject.ActiveInHierarchy) return effect;
        var template = effect.Transform;
        var copy = new SceneObject(effect.SceneObject.Name + "(Clone)");
        copy.Layer = effect.SceneObject.Layer;
        copy.Transform.SetParent(Transform, false);
        copy.Transform.LocalPosition = template.LocalPosition;
        copy.Transform.LocalRotation = template.LocalRotation;
        copy.Transform.LocalScale = scaled ? Scale : template.LocalScale;
        var fx = new ParticleEffect();
        fx.CopySettings(effect);
        fx.PlayOnStart = false;
        copy.Add(fx);
        return fx;
    }

    private static Quaternion LimbFromTo(Vector3 from, Vector3 to) => Tillwick.Engine.IK.LimbSolver.FromTo(from, to);

    private int Next(int n)
    {
        _random ^= _random << 13; _random ^= _random >> 17; _random ^= _random << 5;
        return (int)(_random % (uint)n);
    }
}
