// The relay that lets scene event lists reach the farm's control hub, plus a few small scene actions of its own.
using Tillwick.Engine.Animation;
using Tillwick.Engine.Audio;

namespace Tillwick.Game;

/// <summary>
/// Stateless: put it on any scene object an event list can reference. Each forwarding operation calls the operation of
/// the same meaning on the hub that <see cref="controle_switching.Instance"/> returns at that moment (nothing when there
/// is none). Its own actions turn the farmer, open a door, switch the fog, complete the activity after 2.5 s and switch
/// the played character. Its routines run independently: none is cancelled by a later call.
/// </summary>
#pragma warning disable CS8981 // the scene files call the relay by this name
public class refrence : Behaviour
#pragma warning restore CS8981
{
    /// <summary>The sound of the door that <see cref="opendoor"/> opens.</summary>
    public AudioSource? door_audio;

    private static controle_switching? Hub => controle_switching.Instance;

    /// <summary>Switches the played character through the scene's character switcher (nothing when there is none).</summary>
    public void switchpalyer(int numb) => SwitchPlayerCharacter.Instance?.Switch_Characters(numb);

    public void Active_player() => Hub?.Activeplayer();
    public void Active_tractor() => Hub?.Active_tractor();
    public void Active_harvestor() => Hub?.Active_harvestor();
    public void enable_tractor(bool check) => Hub?.enable_tractor(check);
    public void enable_player(bool check) => Hub?.enableplayer(check);
    public void Set_Player_position(Transform pos) => Hub?.Set_player_position(pos);
    public void Set_tractor_position(Transform pos) => Hub?.Set_tractor_position(pos);
    public void tractor_kinematic(bool check) => Hub?.tractor_kinematic(check);
    public void player_kinematic(bool check) => Hub?.Player_kinematic(check);
    public void enable_cultivator(bool check) => Hub?.enable_cultivator(check);
    public void start_cultivation() => Hub?.Start_cultivation();
    public void pick_seed(bool check) => Hub?.pick_seed_bag(check);

    /// <summary>Plays the feeding animation of the scene's feeder.</summary>
    public void food() => fooding__.Instance?.enable_food();

    public void enable_action_button(bool check) => Hub?.Enable_action_button(check);

    /// <summary>Puts the hub's farmer at the position and facing of <paramref name="pos"/>.</summary>
    public void lookat(Transform pos)
    {
        if (Hub?.player is { } player && pos is not null) player.Transform.SetPositionAndRotation(pos.Position, pos.Rotation);
    }

    /// <summary>The farmer plays his opening move ("open"); 2 s later the door's animator starts and its sound plays.</summary>
    public void opendoor(Animator door)
    {
        Hub?.player?.Get<Animator>()?.SetTrigger("open");
        After(2f, _doorOpens, door);
    }

    public void brief_msg(string msg) => Hub?.brief_msg(msg);
    public void enable_rcc_cam(bool check) => Hub?.enablercccam(check);
    public void enable_tanker(bool check) => Hub?.enable_water_tanker(check);
    public void set_rcc_cam_target(bool check) => Hub?.rrc_cam_refrece(check);
    public void enable_brain(bool check) => Hub?.enable_cine_brain(check);
    public void enable_harvestor(bool check) => Hub?.enable_harvester(check);
    public void harvestor_kinematic(bool check) => Hub?.harvester_kinematic(check);
    public void enable_bar(bool check) => Hub?.Enable_bar(check);
    public void enable_harvesting_button(bool check) => Hub?.enable_harvesting_button(check);
    public void Set_harvestor_postion(Transform pos) => Hub?.Set_harvester_postion(pos);
    public void store_corn(bool check) => Hub?.store_corn(check);
    public void enable_rcc_controle(bool check) => Hub?.enable_rcc_controle(check);

    /// <summary>Switches the scene's distance fog on or off; either way the fog colour becomes black.</summary>
    public void enable_fog(bool check)
    {
        var settings = Scenes.Active.Settings;
        settings.Fog = check;
        settings.FogColor = new Color(0f, 0f, 0f, 1f);
    }

    /// <summary>Completes the current activity 2.5 s of game time from now (each call once more).</summary>
    public void Activtiycompletion() => After(2.5f, _complete);

    public void enablebutton(bool check) => Hub?.enablebutton(check);
    public void enablebriefebutton(bool check) => Hub?.enablebriefbutton(check);
    public void enablepathbutton(bool check) => Hub?.enablepathbutton(check);

    // Delayed calls, made with the relay, so that its timed actions make nothing in play.
    private readonly Action<Animator> _doorOpens;
    private readonly Action _complete;

    public refrence()
    {
        _doorOpens = wait;
        PrepareAfter<Animator>();
        _complete = wait;
    }

    // The door's sound gets its voice with the scene: a first Play would make one as the door opens.
    protected override void OnStarted() => door_audio?.Prepare();

    /// <summary>2 s after <see cref="opendoor"/>.</summary>
    private void wait(Animator door)
    {
        if (Live(door)) door.Enabled = true;
        if (Live(door_audio)) door_audio!.Play();
    }

    /// <summary>2.5 s after <see cref="Activtiycompletion"/>.</summary>
    private void wait() => ActivityManager.Instance?.CurrentActivityComplete();
}
