// The saved-game manager as a run-long component: one instance for the whole run, the record loaded when it comes up.
using System.Runtime.CompilerServices;
using Tillwick.Engine.UI;

namespace Tillwick.Game;

/// <summary>
/// The first manager created keeps the record for the whole run and survives scene loads; a copy brought by a later
/// scene removes its whole object as soon as it is created, before it loads or writes anything.
/// </summary>
public partial class DataManager : Behaviour
{
    public static DataManager? _Instance;

    /// <summary>The stored manager; when none is stored or it was destroyed, the first one in the loaded scenes.</summary>
    public static DataManager? Instance => SceneSingleton.Get(ref _Instance);

    protected override void OnCreated()
    {
        if (Live(_Instance) && !ReferenceEquals(_Instance, this))
        {
            SceneObject.DestroyNow(SceneObject);
            return;
        }
        _Instance = this;
        SceneObject.KeepAcrossLoads(SceneObject);
        LoadOrCreateData();
    }

    protected override void OnFrame() => RetryUnsaved();

    /// <summary>As the text-callback form, showing the new total on <paramref name="text"/> when given.</summary>
    // Lower priority, so a call with a plain null still picks the callback form.
    [OverloadResolutionPriority(-1)]
    public void SetCoins(int coins, Label? text) => SetCoins(coins, Live(text) ? t => text!.Text = t : null);
}
