// Feeding the hens: each press of the context action button adds a fifth to the feeding bar.
using Tillwick.Engine.UI;

namespace Tillwick.Game;

/// <summary>
/// <see cref="set_payer_position"/> stops the farmer facing the hens; each <see cref="fill_bar"/> (one press of the
/// action button) adds 0.2 to the bar and, while it is not full, offers the button again 1.5 s later through
/// <see cref="evt"/>. The fifth press fills it: the bar and the feeding zone go, the next step's trigger comes, the
/// farmer can walk again and the brief message says what to do next.
/// </summary>
public class food_bar : Behaviour
{
    public const string FullMessage = "Now drop food Ewer on its proper place. ";
    /// <summary>What one press adds.</summary>
    public const float Step = 0.2f;

    public float value;
    public Image? bar;
    public SceneObject? bar_;
    public SceneObject? previoustrigger;
    public SceneObject? next_trigger;
    public ButtonEventsAssign? evt;
    public SceneObject? hens;

    protected override void OnStarted() => value = 0f;

    /// <summary>The farmer faces the hens and stands still: his touch controls go and his body is held.</summary>
    public void set_payer_position()
    {
        FaceHens();
        var hub = controle_switching.Instance;
        if (hub is null) return;
        hub.player_controle?.SetActive(false);
        hub.Player_kinematic(true);
    }

    /// <summary>One feeding press.</summary>
    public void fill_bar()
    {
        value += Step;
        if (bar is not null) bar.FillAmount = value;
        FaceHens();
        var hub = controle_switching.Instance;
        hub?.Player_kinematic(true);
        // Five presses of 0.2 make 1; the small margin keeps float rounding from asking for a sixth.
        if (value < 1f - 1e-4f)
        {
            After(1.5f, _offerAgain);
            return;
        }
        bar_?.SetActive(false);
        previoustrigger?.SetActive(false);
        next_trigger?.SetActive(true);
        if (hub is null) return;
        hub.player_controle?.SetActive(true);
        hub.Player_kinematic(false);
        hub.brief_msg(FullMessage);
    }

    private void FaceHens()
    {
        var player = GameManager.Instance?.Player;
        if (Live(player) && hens is not null) ASMethods.LookAt(hens.Transform.Position, player!.Transform);
    }

    private readonly Action _offerAgain;

    public food_bar() { _offerAgain = wait; }

    /// <summary>1.5 s after a press that did not fill the bar.</summary>
    private void wait() => evt?.AssignEvents();
}
