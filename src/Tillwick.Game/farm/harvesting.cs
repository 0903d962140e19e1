// The harvester's cutting unit: counts the crops it takes in and shows the harvest on a HUD bar.
using Tillwick.Engine.Physics;
using Tillwick.Engine.UI;

namespace Tillwick.Game;

/// <summary>
/// On the cutting unit, next to its trigger volume. A collider tagged "hal" (a crop) that enters is switched off at
/// once, so it counts once; a second later the harvest grows by 100/42 percent, the bar and percentage show it and
/// the crop disappears. Nothing is clamped or ended here: 42 crops show 100, a 43rd 102.
/// </summary>
#pragma warning disable CS8981 // the scene files name the component so
public class harvesting : Behaviour
#pragma warning restore CS8981
{
    public const string CropTag = "hal";
    /// <summary>What one crop adds, in percent: 42 crops make the field.</summary>
    public const float PerCrop = 2.3809524f;

    public float ptach;
    public Image? bar;
    public Label? percentage_txt;

    protected override void OnTriggerEntered(Component other)
    {
        if (!TagCheck.Carries(other, CropTag)) return;
        if (other is ColliderShape collider) collider.Enabled = false;
        After(1f, _cropIn, other.SceneObject);
    }

    private readonly Action<SceneObject> _cropIn;

    public harvesting()
    {
        _cropIn = wait;
        PrepareAfter<SceneObject>();
        HudText.Prepare();
    }

    /// <summary>A second after a crop entered (a delayed call per crop, so harvesting makes nothing in play).</summary>
    private void wait(SceneObject crop)
    {
        ptach += PerCrop;
        if (bar is not null) bar.FillAmount = ptach / 100f;
        if (percentage_txt is not null) percentage_txt.Text = HudText.Of(ptach, "00");
        if (!crop.IsDestroyed) crop.SetActive(false);
    }
}
