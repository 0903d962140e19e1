// Changes which prepared model the player shows, handing the player's animator that model's controller and bone map.
using Tillwick.Engine.Animation;

namespace Tillwick.Game;

/// <summary>One prepared character model under the player object.</summary>
public class Characters_
{
    /// <summary>The model's bone map for the player's animator; the controller's own map is used when none is set.</summary>
    public HumanoidRig? mAvatar;
    /// <summary>The model's own animator, on the model object; it carries the controller the player's animator takes.</summary>
    public Animator? mCharacter;
}

/// <summary>
/// <see cref="Switch_Characters"/> hides every prepared model and the player, gives the player's animator model
/// i's controller and bone map, moves model i first among its siblings (where the animator's bone search looks
/// first) and shows it and the player again, which restarts the player's components and animator.
/// </summary>
public class SwitchPlayerCharacter : Behaviour
{
    public Characters_[] mCharacters = [];
    public Animator? _Anim;

    public static SwitchPlayerCharacter? _Instance;

    public static SwitchPlayerCharacter? Instance => SceneSingleton.Get(ref _Instance);

    protected override void OnCreated()
    {
        if (!Live(_Instance)) _Instance = this;
    }

    protected override void OnStarted()
    {
        var player = GameManager.Instance?.Player;
        _Anim = Live(player) ? player!.SceneObject.Get<Animator>() : null;
    }

    public void Switch_Characters(int i)
    {
        var list = mCharacters ?? [];
        if (i < 0 || i >= list.Length || list[i]?.mCharacter is not { } chosen || !Live(chosen))
        {
            Log.Warning($"There is no character {i} to switch to ({list.Length} prepared).", this);
            return;
        }
        foreach (var c in list)
            if (c?.mCharacter is { } m && Live(m)) m.SceneObject.SetActive(false);
        var playerObject = GameManager.Instance?.Player is { } p && Live(p) ? p.SceneObject : null;
        playerObject?.SetActive(false);
        if (Live(_Anim))
        {
            // A model whose animator carries no controller (the everyday model, which cutscenes animate) keeps the
            // player's: a player animator without one would stand frozen.
            if (chosen.Controller is not null) _Anim!.Controller = chosen.Controller;
            _Anim!.Rig = list[i].mAvatar;
        }
        chosen.Transform.SetAsFirstSibling();
        chosen.SceneObject.SetActive(true);
        playerObject?.SetActive(true);
    }
}
