// Clicks a button from a scene event: its click event fires as if pressed, without showing a press.
using Tillwick.Engine.UI;

namespace Tillwick.Game;

public class ButtonInvoker : Behaviour
{
    public Button? Button;

    public void OnClickInvokeButtton()
    {
        if (Live(Button)) Button!.OnClick.Fire();
    }
}
