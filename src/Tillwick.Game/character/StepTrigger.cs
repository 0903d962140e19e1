// A foot's small trigger volume: each new touch of the ground is one step for the character's steps manager.
using Tillwick.Engine.Audio;

namespace Tillwick.Game;

/// <summary>
/// Sits on a foot with a trigger volume. When something enters the volume the foot tells the <see cref="StepsManager"/>
/// above it (<see cref="StepsManager.EnterStep"/>) and counts as in contact until something leaves it. Only colliders
/// on the manager's ground and water layers count: the character's own colliders, trigger boxes of the level and props
/// are not something a foot steps on.
/// </summary>
public class StepTrigger : Behaviour
{
    public SoundType m_SoundType = SoundType.TwoDimensionSound;
    public StepsManager? _StepsManager;
    public AudioSource? StepAudio;
    /// <summary>Lock-out time passed with each step of this foot, in seconds.</summary>
    public float Wait = 0.2f;
    public bool hastrack;

    /// <summary>The foot is in contact.</summary>
    public bool HasTrack { get => hastrack; set => hastrack = value; }

    protected override void OnCreated()
    {
        _StepsManager = GetInParent<StepsManager>();
        StepAudio = Get<AudioSource>() ?? SceneObject.Add<AudioSource>();
        StepAudio.SpatialBlend = (int)m_SoundType;
        if (_StepsManager is not null) StepAudio.Volume = _StepsManager.StepsVolume;
    }

    // The ground sound's voice is made before play, so that a step allocates nothing.
    protected override void OnStarted()
    {
        if (_StepsManager is { clips.Length: > 0 } m && Live(StepAudio) && StepAudio!.Clip is null)
        {
            StepAudio.Clip = m.clips[0];
            StepAudio.Prepare();
        }
    }

    protected override void OnTriggerEntered(Component other)
    {
        if (!IsSurface(other)) return;
        if (_StepsManager is not null) _StepsManager.EnterStep(this, Wait);
        hastrack = true;
    }

    protected override void OnTriggerLeft(Component other)
    {
        if (!IsSurface(other)) return;
        hastrack = false;
    }

    // Only what a foot can stand in counts: the manager's ground and water layers, never the character itself.
    private bool IsSurface(Component other)
    {
        if (_StepsManager is null || !other.IsAlive || other.Transform.IsChildOf(_StepsManager.Transform)) return false;
        int layer = other.SceneObject.Layer;
        return _StepsManager.GroundLayer.Contains(layer) || _StepsManager.WaterMask.Contains(layer);
    }
}
