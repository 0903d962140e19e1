// Switches scenes once its slider is full. Something else (the overlay's content) moves the slider.
using Tillwick.Engine.UI;

namespace Tillwick.Game;

// The scene files name this component by its lower-case name.
#pragma warning disable CS8981
public class loading : Behaviour
#pragma warning restore CS8981
{
    public Slider? slid;
    public string scene_name = "";

    private bool m_Requested;

    protected override void OnEnabled() => m_Requested = false;

    protected override void OnFrame()
    {
        // One request per showing: the load happens at the end of this frame, and a scene that fails to load
        // would otherwise log its error again every frame.
        if (m_Requested || !Live(slid) || slid!.Value < 0.99f || string.IsNullOrEmpty(scene_name)) return;
        m_Requested = true;
        Scenes.Load(scene_name);
    }
}
