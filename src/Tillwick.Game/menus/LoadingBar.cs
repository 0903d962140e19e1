// The moving part of a loading overlay: fills its slider over a few seconds of game time each time it is shown.
using Tillwick.Engine.UI;

namespace Tillwick.Game;

/// <summary>
/// Each time its object is shown the slider starts empty and fills to its maximum in <see cref="Seconds"/>; the
/// optional label shows the percentage. The <see cref="loading"/> component beside it switches scenes once it is full.
/// </summary>
public class LoadingBar : Behaviour
{
    public Slider? slid;
    public Label? Percent;
    public float Seconds = 2.5f;

    private static readonly string[] PercentTexts = MakeTexts();

    protected override void OnEnabled() => Show(0f);

    protected override void OnFrame()
    {
        if (!Live(slid)) return;
        float step = Seconds > 0f ? GameTime.DeltaTime / Seconds : 1f;
        Show(slid!.Normalized + step);
    }

    private void Show(float fraction)
    {
        if (Live(slid)) slid!.Normalized = fraction;
        if (!Live(Percent)) return;
        int percent = (int)(Math.Clamp(fraction, 0f, 1f) * 100f);
        Percent!.Text = PercentTexts[percent];
    }

    private static string[] MakeTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return texts;
    }
}
