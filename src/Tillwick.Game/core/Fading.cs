// The full-screen fade overlay: opaque to clear or clear to opaque, blocking touches while it runs.
using Tillwick.Engine.UI;

namespace Tillwick.Game;

/// <summary>
/// Moves the overlay's alpha to 0 or 1 in a routine and fires OnFadeEnd on arrival. Every fade
/// starts through DoFading, which stops the running routines first, so two fades never write the
/// same alpha. Init acts only when FadeOutOnLoad is set.
/// </summary>
public class Fading : Behaviour
{
    public static Fading? _Instance;
    public bool InitFromGameManager = true;
    public UIGroup? Fader;
    public bool FadeOutOnLoad;
    public EventList? OnFadeEnd;

    public static Fading? Instance => SceneSingleton.Get(ref _Instance);

    protected override void OnCreated()
    {
        if (!Live(_Instance)) _Instance = this;
        if (InitFromGameManager) GameManager.AddInit(Init);
    }

    protected override void OnStarted()
    {
        if (!InitFromGameManager && FadeOutOnLoad) Init();
    }

    public void Init()
    {
        if (FadeOutOnLoad) DoFading(FadingMode.FadeOut, 1f, 1f);
    }

    public void DoFadingDo() => DoFading(FadingMode.FadeOut, 1f, 1f);

    /// <summary>Ends a fade under way (its <see cref="OnFadeEnd"/> does not fire) and starts a new one.</summary>
    public void DoFading(FadingMode Mode, float Speed, float wait)
    {
        StopRoutines();
        StartRoutine(Fade(Mode, Speed, wait));
    }

    private IEnumerator Fade(FadingMode mode, float speed, float wait)
    {
        var fader = Fader;
        if (fader is null) yield break;
        fader.BlocksTouches = true;
        fader.Alpha = mode == FadingMode.FadeOut ? 1f : 0f;
        fader.SceneObject.SetActive(true);
        yield return Wait.Seconds(wait);
        float target = (float)mode;
        while (true)
        {
            if (NearlyEqual(fader.Alpha, target))
            {
                fader.Alpha = target;
                // Released before the event fires, so a handler that starts another fade keeps
                // that fade's block.
                fader.BlocksTouches = false;
                EventList.Fire(OnFadeEnd);
                yield break;
            }
            // Speed is alpha per second: at 2, a full fade takes about half a second after the
            // wait.
            fader.Alpha = MathUtil.MoveTowards(fader.Alpha, target, GameTime.DeltaTime * speed);
            yield return null;
        }
    }

    /// <summary>
    /// The tolerance is relative: near 1 it is about 0.000001, near 0 it shrinks with the alpha.
    /// The tiny floor lets 0 match 0, where the strict comparison would otherwise fail.
    /// </summary>
    internal static bool NearlyEqual(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
