// Shows a UI panel while a bool of an animator is set (the brief message panel's "show"), fading it in and out.
using Tillwick.Engine.Animation;
using Tillwick.Engine.UI;

namespace Tillwick.Game;

/// <summary>
/// Each frame moves <see cref="Group"/>'s opacity towards 1 while <see cref="Parameter"/> of <see cref="Source"/> is
/// true and towards 0 while false, at <see cref="FadeSpeed"/> opacity units a second of game time. The group takes
/// no touches while hidden.
/// </summary>
public class AnimatorBoolFade : Behaviour
{
    public Animator? Source;
    public string Parameter = "show";
    public UIGroup? Group;
    public float FadeSpeed = 4f;

    protected override void OnFrame()
    {
        if (!Live(Source) || !Live(Group)) return;
        float target = Source!.GetBool(Parameter) ? 1f : 0f;
        var g = Group!;
        g.Alpha = MathUtil.MoveTowards(g.Alpha, target, FadeSpeed * GameTime.DeltaTime);
        g.BlocksTouches = g.Alpha > 0.01f;
    }
}
