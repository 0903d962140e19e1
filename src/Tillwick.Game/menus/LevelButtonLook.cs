// Shows a level button as locked or open, following whether the button is usable.
using Tillwick.Engine.UI;

namespace Tillwick.Game;

public class LevelButtonLook : Behaviour
{
    public Button? Button;
    /// <summary>Shown while the button is not usable (the padlock).</summary>
    public SceneObject? Locked;
    /// <summary>Shown while it is (the level's picture and name).</summary>
    public SceneObject? Open;

    private int m_Shown = -1;

    protected override void OnFrame()
    {
        var button = Live(Button) ? Button : Get<Button>();
        if (button is null) return;
        int usable = button.Interactable ? 1 : 0;
        if (usable == m_Shown) return;
        m_Shown = usable;
        Locked?.SetActive(usable == 0);
        Open?.SetActive(usable == 1);
    }
}
