namespace Tillwick.Game;

/// <summary>Starts a fade with preset values from a scene event.</summary>
public class FadeCall : Behaviour
{
    public FadingMode Mode = FadingMode.FadeOut;
    public float Speed = 1f;
    public float wait = 1f;

    public void Fade() => Fading.Instance?.DoFading(Mode, Speed, wait);
}
