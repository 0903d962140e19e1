// Evaluates the enabled animators once a frame, after routines.
namespace Tillwick.Engine.Animation;

/// <summary>Runs each enabled <see cref="Animator"/>'s evaluation at <see cref="FrameStage.Animation"/>, in enabling order.</summary>
public sealed class AnimatorSystem : EngineSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<Animator> _running = new();

    public override FrameStage Stage => FrameStage.Animation;

    internal void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Remove(Animator a) => _animators.Remove(a);

    public override void Run()
    {
        // A copy: an evaluation's hooks may enable or disable animators.
        _running.Clear();
        _running.AddRange(_animators);
        float dt = GameTime.DeltaTime;
        for (int i = 0; i < _running.Count; i++)
        {
            var a = _running[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Evaluate(dt); }
            catch (Exception e) { Runtime.ReportException(e, a, "animation"); }
        }
    }
}
