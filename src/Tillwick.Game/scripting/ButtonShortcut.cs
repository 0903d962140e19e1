// Presses an on-screen button from the keyboard or a gamepad.
using Tillwick.Engine.Input;
using Tillwick.Engine.UI;

namespace Tillwick.Game;

/// <summary>
/// While <see cref="Button"/> (the one on this object when unset) is shown and can be pressed, a press of any of
/// <see cref="InputButtons"/> clicks it, as the pointer would.
/// </summary>
public class ButtonShortcut : Behaviour, IUpdateOptimizer
{
    public Button? Button;
    public string[] InputButtons = ["Next"];

    protected override void OnEnabled()
    {
        Button ??= SceneObject.Get<Button>();
        AddUpdate();
    }

    protected override void OnDisabled() => RemoveUpdate();

    public void AddUpdate() => GameManager.AddTick(TickUpdate);

    public void RemoveUpdate() => GameManager.RemoveTick(TickUpdate);

    public void TickUpdate()
    {
        var b = Button;
        if (b is null || !b.IsActiveAndEnabled || !b.Interactable || !b.GroupInteractable || b.EffectiveAlpha <= 0.5f) return;
        for (int i = 0; i < InputButtons.Length; i++)
        {
            if (!Controls.WasPressed(InputButtons[i])) continue;
            b.OnClick.Fire();
            return;
        }
    }
}
