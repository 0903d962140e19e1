using Tillwick.Engine.UI;

namespace Tillwick.Game;

/// <summary>Writes a scene load's progress to a slider and a percentage label; the text is rebuilt only when it changes.</summary>
internal sealed class LoadingProgress(Slider? slider, Label? label)
{
    private static readonly string[] Texts = MakeTexts();
    private int _shown = -1;

    /// <summary>p := clamp(progress ÷ 0.9, 0, 1); the slider gets p, the label p × 100 rounded, followed by "%".</summary>
    public void Show(float loadProgress)
    {
        float p = Fraction(loadProgress);
        if (slider is not null) slider.Value = p;
        int percent = Percent(p);
        if (label is null || percent == _shown) return;
        _shown = percent;
        label.Text = Texts[percent];
    }

    public static float Fraction(float loadProgress) => Math.Clamp(loadProgress / 0.9f, 0f, 1f);

    /// <summary>The percentage as "f0" writes it: rounded, halves away from zero.</summary>
    public static int Percent(float p) => (int)Math.Clamp(Math.Round((double)p * 100.0, MidpointRounding.AwayFromZero), 0, 100);

    public static string Text(float loadProgress) => Texts[Percent(Fraction(loadProgress))];

    private static string[] MakeTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return texts;
    }
}
