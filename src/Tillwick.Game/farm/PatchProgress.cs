// The worked fraction of the current patch: counting, the HUD bar and percentage, and each patch surface's "_Panner".
using Tillwick.Engine.Rendering;
using Tillwick.Engine.UI;

namespace Tillwick.Game;

/// <summary>Per-machine state for showing patch progress without allocating per frame.</summary>
internal sealed class PatchProgress
{
    /// <summary>Growth of a counted patch per second of game time: 25 s from 0 to 1.</summary>
    public const float Rate = 0.04f;
    public const string PannerProperty = "_Panner";

    // "00" to "100", made once: the label changes every quarter second while a patch is worked.
    private static readonly string[] PercentTexts = MakePercentTexts();

    private int _shownPercent = int.MinValue;
    private string? _shownText;
    private Material?[] _materials = [];

    /// <summary>Counts one frame on <paramref name="value"/>, gives the bar the new value, then clamps it and shows the percentage.</summary>
    public void Count(ref float value, Image? bar, Label? percentage, float dt)
    {
        value += Rate * dt;
        if (bar is not null) bar.FillAmount = value;
        if (value > 1f) value = 1f;
        ShowText(value, percentage);
    }

    /// <summary>Shows <paramref name="value"/> on the bar and the percentage as they are, for a patch that becomes the current one.</summary>
    public void Show(float value, Image? bar, Label? percentage)
    {
        if (bar is not null) bar.FillAmount = Math.Min(value, 1f);
        ShowText(Math.Min(value, 1f), percentage);
    }

    // The digits only, always "00" style: the "%" sign is a label of its own beside them, so the text never changes format.
    private void ShowText(float value, Label? percentage)
    {
        if (percentage is null) return;
        int shown = (int)MathF.Round(value * 100f, MidpointRounding.AwayFromZero);
        // Another machine may have written the same label since: compare the text too.
        if (shown != _shownPercent || !ReferenceEquals(percentage.Text, _shownText))
        {
            if (shown != _shownPercent || _shownText is null)
                _shownText = (uint)shown < (uint)PercentTexts.Length ? PercentTexts[shown] : shown.ToString("00");
            _shownPercent = shown;
            percentage.Text = _shownText;
        }
    }

    private static string[] MakePercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString("00");
        return texts;
    }

    /// <summary>Gives each surface's own material its patch value (only when it changed).</summary>
    public void Paint(MeshRenderer? surface, int index, float value)
    {
        if (surface is null) return;
        if (_materials.Length <= index)
        {
            Array.Resize(ref _materials, index + 1);
            Array.Resize(ref _painted, index + 1);
        }
        var m = _materials[index];
        if (m is null || !ReferenceEquals(surface.DrawnMaterial, m)) _materials[index] = m = surface.OwnMaterial;
        // The material unchanged since it was seen holding this value: nothing to look up or write.
        ref var painted = ref _painted[index];
        if (ReferenceEquals(painted.Material, m) && painted.Version == m.Version && painted.Value == value) return;
        if (m.GetFloat(PannerProperty, float.NaN) != value) m.SetFloat(PannerProperty, value);
        painted = new Painted(m, m.Version, value);
    }

    // Per surface: the material, its version and the value it was last seen to hold (any change to a material's
    // values moves its version on).
    private record struct Painted(Material? Material, int Version, float Value);
    private Painted[] _painted = [];
}
