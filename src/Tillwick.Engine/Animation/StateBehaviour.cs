// Base of classes attached to animator states in a controller asset.
namespace Tillwick.Engine.Animation;

/// <summary>What an animator reports about one state.</summary>
public readonly struct StateInfo
{
    public StateInfo(string name, float normalizedTime, float length, bool loops)
    {
        Name = name; NormalizedTime = normalizedTime; Length = length; Loops = loops;
    }

    /// <summary>The state's name; empty when there is none.</summary>
    public string Name { get; }
    /// <summary>Time in the state divided by its length: 1 is one full play (it keeps growing on loops).</summary>
    public float NormalizedTime { get; }
    /// <summary>Length in seconds of one play at speed 1.</summary>
    public float Length { get; }
    public bool Loops { get; }
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}

/// <summary>
/// Code attached to a state of an animator controller (listed under the state's <c>Behaviours</c> with a
/// <c>type:</c> key and the public fields to set). The animator calls <see cref="Entered"/> when the state starts (at
/// the start of a cross-fade into it), <see cref="Updated"/> after each of its evaluations while it plays, and
/// <see cref="Left"/> when it stops (at the end of a cross-fade out of it, or when it is replaced at once).
/// One instance serves every animator that uses the controller.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void Entered(Animator animator, StateInfo state, int layer) { }
    public virtual void Updated(Animator animator, StateInfo state, int layer) { }
    public virtual void Left(Animator animator, StateInfo state, int layer) { }
}
