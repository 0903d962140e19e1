// Turns designer-chosen objects towards a tagged collider entering this object's trigger volume.
namespace Tillwick.Game;

/// <summary>
/// The turn is computed from this trigger's own position and rotation, not the looker's: a looker placed away from
/// the trigger turns as if it stood there. Lookers turn only when <see cref="OnTriggerEnterEvent"/> is set, and once
/// per matching enter (not every frame).
/// </summary>
public class LookAtTrigger : Behaviour
{
    public string[] TriggerTags = ["Player"];
    public Transform[] Looker = [];
    public EventList? OnTriggerEnterEvent;
    public EventList? OnTriggerExitEvent;

    protected override void OnTriggerEntered(Component other)
    {
        var tags = TriggerTags;
        if (tags is null) return;
        for (int i = 0; i < tags.Length; i++)
        {
            if (!TagCheck.Carries(other, tags[i]) || OnTriggerEnterEvent is null) continue;
            var lookers = Looker;
            if (lookers is not null)
                for (int l = 0; l < lookers.Length; l++) LookAt(other.Transform, lookers[l]);
            OnTriggerEnterEvent.Fire();
        }
    }

    protected override void OnTriggerLeft(Component other)
    {
        var tags = TriggerTags;
        if (tags is null) return;
        for (int i = 0; i < tags.Length; i++)
            if (TagCheck.Carries(other, tags[i])) EventList.Fire(OnTriggerExitEvent);
    }

    /// <summary>Turns <paramref name="looker"/> about the vertical axis towards <paramref name="t"/>, seen from this trigger.</summary>
    public void LookAt(Transform? t, Transform? looker)
    {
        if (t is null || looker is null) return;
        var q = MathUtil.LookRotation(t.Position - Transform.Position, Vector3.UnitY);
        var target = new Quaternion(0f, q.Y, 0f, q.W);
        if (target.LengthSquared() < 1e-12f) target = Quaternion.Identity;
        float f = MathUtil.Clamp01(GameTime.DeltaTime * 100f);
        looker.Rotation = Quaternion.Normalize(Quaternion.Slerp(Transform.Rotation, Quaternion.Normalize(target), f));
    }
}
