// A foot's small trigger volume: each new touch of the ground is one step for the character's steps manager.
using Tillwick.Engine.Audio;

namespace Tillwick.Game;

/// <summary>
/// Sits on a foot with a trigger volume. When something enters the volume the foot tells the <see cref="StepsManager"/>
/// above it (<see cref="StepsManager.EnterStep"/>) and counts as in contact until something leaves it. The character's
/// own colliders (everything below the steps manager's object) are not ground and are ignored.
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

    protected override void OnTriggerEntered(Component other)
    {
        if (IsOwnBody(other)) return;
        if (_StepsManager is not null) _StepsManager.EnterStep(this, Wait);
        hastrack = true;
    }

    protected override void OnTriggerLeft(Component other)
    {
        if (IsOwnBody(other)) return;
        hastrack = false;
    }

    private bool IsOwnBody(Component other) =>
        _StepsManager is not null && other.IsAlive && other.Transform.IsChildOf(_StepsManager.Transform);
}
