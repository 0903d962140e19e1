// Evaluates the enabled animators once a frame, after routines; after the camera is placed, looks which can be seen.
namespace Tillwick.Engine.Animation;

/// <summary>Runs each enabled <see cref="Animator"/>'s evaluation at <see cref="FrameStage.Animation"/>, in enabling order.</summary>
public sealed class AnimatorSystem : EngineSystem
{
    // Room for a level's characters and animals, so animators enabled in play do not grow the lists.
    private readonly List<Animator> _animators = new(64);
    private readonly List<Animator> _running = new(64);
    private AnimatorSightSystem? _sight;

    public override FrameStage Stage => FrameStage.Animation;

    // The list changed since the running copy was taken.
    private bool _changed;

    internal void Add(Animator a)
    {
        if (!ListSearch.ContainsSame(_animators, a)) { _animators.Add(a); _changed = true; }
        if (_sight is null) { _sight = Runtime.Current.GetSystem<AnimatorSightSystem>(); _sight.Animators = _animators; }
    }

    internal void Remove(Animator a) { if (ListSearch.RemoveSame(_animators, a)) _changed = true; }

    public override void Run()
    {
        // A copy, taken again only when the list changed: an evaluation's hooks may enable or disable animators, and
        // the frame goes on through the animators it started with.
        if (_changed)
        {
            _changed = false;
            _running.Clear();
            _running.AddRange(_animators);
        }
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

/// <summary>
/// After the camera stage, before the frame is drawn: tells every animator whether the main camera can see it now,
/// and has those that skipped their pose this frame and can now be seen write it.
/// </summary>
public sealed class AnimatorSightSystem : EngineSystem
{
    internal List<Animator>? Animators;

    /// <summary>
    /// Whether the frames are drawn at all (true unless the host says otherwise). A run without a window sets it
    /// false: then no figure counts as seen, and those whose pose only drawing would show skip it wherever they stand
    /// (a pose that something reads, as the animator judges it, is written as always).
    /// </summary>
    public bool FramesDrawn { get; set; } = true;

    public override FrameStage Stage => FrameStage.Interface;

    public override void Run()
    {
        var list = Animators;
        if (list is null || list.Count == 0) return;
        if (!FramesDrawn)
        {
            for (int i = 0; i < list.Count; i++) list[i].MarkUnseen();
            return;
        }
        var view = CullView.FromMain();
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            try { a.UpdateSeen(view); }
            catch (Exception e) { Runtime.ReportException(e, a, "animation"); }
        }
    }
}
