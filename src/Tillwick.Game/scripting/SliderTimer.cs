// A HUD slider that fills from empty to full over a set time each time it is shown (an unloading or filling display).
using Tillwick.Engine.UI;

namespace Tillwick.Game;

public class SliderTimer : Behaviour
{
    /// <summary>Seconds of game time from empty to full.</summary>
    public float Seconds = 5f;

    private Slider? _slider;
    private float _elapsed;

    protected override void OnEnabled()
    {
        _slider ??= Get<Slider>();
        _elapsed = 0f;
        Show();
    }

    protected override void OnFrame()
    {
        if (_elapsed >= Seconds) return;
        _elapsed += GameTime.DeltaTime;
        Show();
    }

    private void Show()
    {
        if (_slider is null) return;
        _slider.Value = Seconds > 0f ? Math.Clamp(_elapsed / Seconds, 0f, 1f) : 1f;
    }
}
