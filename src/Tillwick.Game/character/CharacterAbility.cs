// Data assets for character abilities: a base that keeps its character's references, and swimming.
using Tillwick.Engine.Animation;

namespace Tillwick.Game;

/// <summary>Base of the ability assets: <see cref="Init"/> keeps the character's transform, animator and motor; <see cref="Move"/> does nothing.</summary>
public class CharacterAbility : Asset
{
    public Transform? m_Transform;
    public Animator? m_Animator;
    public CharacterController? m_Controller;

    public virtual void Init(Transform transform, Animator animator, CharacterController charactercontroller)
    {
        m_Transform = transform;
        m_Animator = animator;
        m_Controller = charactercontroller;
    }

    public virtual void Move() { }
}

/// <summary>Swimming: its move only notes itself in the log.</summary>
public class Swiming : CharacterAbility
{
    public override void Move() => Log.Info("Swiming");
}
