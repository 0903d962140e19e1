/*
 * Drives the relay component refrence through a small farm scene and checks what reaches the
 * objects around it. Plain forwards end at RecordingHub, which writes every call as text, so one
 * table of relay name, argument and expected text covers them. The relay's remaining operations
 * are checked by their effect on the farmer, the door, the fog, the activity and the character
 * switcher. Delayed effects are measured by stepping game time to just before and just after the
 * moment they are due. Each test loads its own host, so no recorded call or timer carries over to
 * another.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Animation;
using Tillwick.Engine.Audio;

namespace Tillwick.Game.Tests.Farm;

/// <summary>A hub that only writes down what it is asked to do, as "operation(argument)".</summary>
public class RecordingHub : controle_switching
{
    /// <summary>
    /// Calls are kept in the order they arrive. The forwarding test compares the whole list with a
    /// single entry, so nothing may call the hub during the first frame that Load runs.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// A missing argument gives "op()", a bool gives "True" or "False", and a Transform is written
    /// as the name of its scene object, so that Spot appears as "Set_player_position(Spot)".
    /// </summary>
    private void Note(string op, object? arg = null) => Calls.Add(arg is null ? op + "()" : $"{op}({(arg is Transform t ? t.SceneObject.Name : arg)})");

    /// <summary>
    /// None of these overrides calls its base, so a forwarded call is recorded and changes nothing
    /// in the scene. The names come from nameof and follow a rename in the hub, while the expected
    /// texts in Forwards are literals and have to be changed by hand.
    /// </summary>
    public override void Activeplayer() => Note(nameof(Activeplayer));
    public override void Active_tractor() => Note(nameof(Active_tractor));
    public override void Active_harvestor() => Note(nameof(Active_harvestor));
    public override void enableplayer(bool check) => Note(nameof(enableplayer), check);
    public override void enable_tractor(bool check) => Note(nameof(enable_tractor), check);
    public override void enable_harvester(bool check) => Note(nameof(enable_harvester), check);
    public override void enable_water_tanker(bool check) => Note(nameof(enable_water_tanker), check);
    public override void tractor_kinematic(bool check) => Note(nameof(tractor_kinematic), check);
    public override void harvester_kinematic(bool check) => Note(nameof(harvester_kinematic), check);
    public override void Player_kinematic(bool check) => Note(nameof(Player_kinematic), check);
    public override void Set_tractor_position(Transform pos) => Note(nameof(Set_tractor_position), pos);
    public override void Set_harvester_postion(Transform pos) => Note(nameof(Set_harvester_postion), pos);
    public override void Set_player_position(Transform pos) => Note(nameof(Set_player_position), pos);
    public override void enable_cultivator(bool check) => Note(nameof(enable_cultivator), check);
    public override void Start_cultivation() => Note(nameof(Start_cultivation));
    public override void pick_seed_bag(bool check) => Note(nameof(pick_seed_bag), check);
    public override void Enable_action_button(bool check) => Note(nameof(Enable_action_button), check);
    public override void brief_msg(string msg) => Note(nameof(brief_msg), msg);
    public override void brief_button_click() => Note(nameof(brief_button_click));
    public override void enablercccam(bool check) => Note(nameof(enablercccam), check);
    public override void enable_cine_brain(bool check) => Note(nameof(enable_cine_brain), check);
    public override void rrc_cam_refrece(bool check) => Note(nameof(rrc_cam_refrece), check);
    public override void start_harvesting() => Note(nameof(start_harvesting));
    public override void enable_harvesting_button(bool check) => Note(nameof(enable_harvesting_button), check);
    public override void Enable_bar(bool check) => Note(nameof(Enable_bar), check);
    public override void store_corn(bool check) => Note(nameof(store_corn), check);
    public override void enable_rcc_controle(bool check) => Note(nameof(enable_rcc_controle), check);
    public override void enablebutton(bool check) => Note(nameof(enablebutton), check);
    public override void enablebriefbutton(bool check) => Note(nameof(enablebriefbutton), check);
    public override void enablepathbutton(bool check) => Note(nameof(enablepathbutton), check);
}

/// <summary>Counts the completions of its activity.</summary>
public class CompletionCounter : Behaviour
{
    /// <summary>
    /// Game times of the completions, rounded to a tenth of a second; the list grows by one entry
    /// per completion.
    /// </summary>
    public readonly List<double> At = new();
    /// <summary>
    /// Reached by name through the OnComplete list of the Level object in the scene text, so
    /// renaming it means changing that text too.
    /// </summary>
    public void Completed() => At.Add(Math.Round(GameTime.Time, 1));
}

public class RelayTests
{
    /// <summary>
    /// The starting state makes each effect visible: the door's Animator is disabled, so opening
    /// has something to enable; its sound loops, so it cannot have ended before it is checked; Spot
    /// is moved and turned away from the farmer's default pose. The relay holds no reference to the
    /// hub here and has to find it for itself. LevelIndex 0 leads to the Level activity, whose
    /// completion calls the counter beside it.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Farmer
            components: [{ type: Animator }, { type: fooding__ }]
          - name: Hub
            components: [{ type: RecordingHub, player: { ref: Farmer } }]
          - name: Relay
            components: [{ type: refrence, door_audio: { ref: DoorSound, component: AudioSource } }]
          - name: DoorSound
            components: [{ type: AudioSource, Clip: sounds/button_click.wav, Loop: true }]
          - name: Door
            components: [{ type: Animator, enabled: false }]
          - { name: Spot, position: [4, 0, -6], rotation: [0, 70, 0] }
          - { name: Switcher, components: [{ type: SwitchPlayerCharacter }] }
          - name: GM
            components: [{ type: GameManager, Player: { ref: Farmer, component: Animator } }]
          - name: Managers
            components:
              - type: ActivityManager
                Activity: [{ LevelIndex: 0, m_Activity: { ref: Level, component: Activity } }]
          - name: Level
            components:
              - { type: Activity, OnComplete: [{ ref: Level, component: CompletionCounter, call: Completed }] }
              - { type: CompletionCounter }
        """;

    /// <summary>
    /// Runs one frame after loading, so the components have started before a test calls them. The
    /// caller owns the returned host and disposes it. At the default 0.1 s per frame,
    /// StepSeconds(1.9f) is about 19 frames.
    /// </summary>
    private static FarmHost Load(float frameSeconds = 0.1f)
    {
        var f = new FarmHost(frameSeconds);
        f.Load(Scene);
        f.Step();
        return f;
    }

    // Every forwarding operation of the relay, with the hub operation it reaches and the argument passed on.
    public static TheoryData<string, object?, string> Forwards => new()
    {
        { "Active_player", null, "Activeplayer()" },
        { "Active_tractor", null, "Active_tractor()" },
        { "Active_harvestor", null, "Active_harvestor()" },
        { "enable_tractor", true, "enable_tractor(True)" },
        { "enable_player", false, "enableplayer(False)" },
        { "Set_Player_position", "Spot", "Set_player_position(Spot)" },
        { "Set_tractor_position", "Spot", "Set_tractor_position(Spot)" },
        { "tractor_kinematic", true, "tractor_kinematic(True)" },
        { "player_kinematic", false, "Player_kinematic(False)" },
        { "enable_cultivator", true, "enable_cultivator(True)" },
        { "start_cultivation", null, "Start_cultivation()" },
        { "pick_seed", true, "pick_seed_bag(True)" },
        { "enable_action_button", false, "Enable_action_button(False)" },
        { "brief_msg", "Fill the tank.", "brief_msg(Fill the tank.)" },
        { "enable_rcc_cam", true, "enablercccam(True)" },
        { "enable_tanker", false, "enable_water_tanker(False)" },
        { "set_rcc_cam_target", true, "rrc_cam_refrece(True)" },
        { "enable_brain", false, "enable_cine_brain(False)" },
        { "enable_harvestor", true, "enable_harvester(True)" },
        { "harvestor_kinematic", false, "harvester_kinematic(False)" },
        { "enable_bar", true, "Enable_bar(True)" },
        { "enable_harvesting_button", false, "enable_harvesting_button(False)" },
        { "Set_harvestor_postion", "Spot", "Set_harvester_postion(Spot)" },
        { "store_corn", true, "store_corn(True)" },
        { "enable_rcc_controle", false, "enable_rcc_controle(False)" },
        { "enablebutton", true, "enablebutton(True)" },
        { "enablebriefebutton", false, "enablebriefbutton(False)" },
        { "enablepathbutton", true, "enablepathbutton(True)" },
    };

    /// <summary>
    /// Each row runs as a separate test with a fresh scene, so one failing forward does not hide
    /// the others.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forwards))]
    public void Each_forwarding_operation_reaches_the_hub_operation_with_the_same_argument(string op, object? arg, string expected)
    {
        using var f = Load();
        var relay = f.Find<refrence>("Relay");
        var hub = f.Find<RecordingHub>("Hub");
        // The table is static and exists before any scene, so it names Spot as text and the real
        // Transform is looked up here. Null stands for an operation without parameters, which
        // means a row cannot express passing null as an argument.
        object?[] args = arg switch { null => [], "Spot" => [f.Object("Spot").Transform], _ => [arg] };
        // The lookup is by name alone: a second public overload of an operation would make it
        // ambiguous and throw, and a name that is not public would give null and fail here.
        typeof(refrence).GetMethod(op)!.Invoke(relay, args);
        // Comparing the whole list also fails when the relay calls the hub twice or calls a second
        // operation along the way.
        Assert.Equal([expected], hub.Calls);
    }

    [Fact]
    public void Every_operation_of_the_relay_is_one_the_scene_lists_call_by_name()
    {
        // These operations do more than pass a call to the hub, so they have no row in Forwards
        // and are covered by the tests below.
        string[] own = ["switchpalyer", "food", "lookat", "opendoor", "enable_fog", "Activtiycompletion"];
        // DeclaredOnly leaves out what the base classes bring. Accessors of a public property
        // count as methods too, so adding one to the relay would change this list.
        var declared = typeof(refrence).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly)
            .Select(m => m.Name).Order().ToArray();
        // A new public method on the relay fails here until it gets a row in Forwards or a place
        // in the list above. Both sides are sorted because reflection promises no order.
        Assert.Equal(Forwards.Select(row => (string)row[0]).Concat(own).Order().ToArray(), declared);
    }

    [Fact]
    public void With_no_hub_in_the_scene_the_relay_does_nothing()
    {
        using var f = new FarmHost();
        f.Load("objects:\n  - { name: Relay, components: [{ type: refrence }] }\n");
        f.Step();
        var relay = f.Find<refrence>("Relay");
        relay.Active_tractor();
        relay.brief_msg("nobody reads this");
        relay.lookat(f.Object("Relay").Transform);
        relay.opendoor(null!);
        // Three seconds cover the two-second delay of opendoor, so a late step that needed the
        // missing door or farmer would fall inside the test.
        f.StepSeconds(3f);
    }

    [Fact]
    public void Lookat_copies_position_and_facing_onto_the_farmer()
    {
        using var f = Load();
        // No frame is stepped before the checks, so the pose has to be copied at once and exactly,
        // not approached over time.
        f.Find<refrence>("Relay").lookat(f.Object("Spot").Transform);
        var farmer = f.Object("Farmer").Transform;
        Assert.Equal(new Vector3(4, 0, -6), farmer.Position);
        Assert.Equal(f.Object("Spot").Transform.Rotation, farmer.Rotation);
    }

    [Fact]
    public void Opening_a_door_plays_the_farmers_move_and_two_seconds_later_the_door_and_its_sound()
    {
        using var f = Load();
        var farmer = f.Animate("Farmer", "!open");
        var door = f.Find<Animator>("Door");
        var sound = f.Find<AudioSource>("DoorSound");
        f.Find<refrence>("Relay").opendoor(door);
        Assert.True(farmer.GetBool("open"));
        // The checks at 1.9 s and 2.1 s lie one frame to either side of the two-second delay,
        // which leaves room for rounding in the summed frame times.
        f.StepSeconds(1.9f);
        Assert.False(door.Enabled || sound.IsPlaying);
        f.StepSeconds(0.2f);
        Assert.True(door.Enabled && sound.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_the_fog_sets_it_and_always_makes_it_black(bool on)
    {
        using var f = Load();
        var settings = Scenes.Active.Settings;
        // Starts from the opposite value, so the call has to change the setting for the test to
        // pass.
        settings.Fog = !on;
        f.Find<refrence>("Relay").enable_fog(on);
        Assert.Equal(on, settings.Fog);
        Assert.Equal(new Color(0, 0, 0, 1), settings.FogColor);
    }

    [Fact]
    public void Each_completion_call_completes_the_activity_two_and_a_half_seconds_after_it()
    {
        using var f = Load();
        var relay = f.Find<refrence>("Relay");
        var counter = f.Find<CompletionCounter>("Level");
        relay.Activtiycompletion();
        f.StepSeconds(1f);
        // The second call comes while the first is still waiting. They fall due at 2.5 s and 1 +
        // 2.5 = 3.5 s, so the counts are 0 at 2.4 s, 1 at 2.6 s, still 1 at 3.4 s and 2 at 3.6 s.
        // A call that restarted a shared timer would leave the count at 0 at 2.6 s.
        relay.Activtiycompletion();
        f.StepSeconds(1.4f);                                // 2.4 s after the first call
        Assert.Empty(counter.At);
        f.StepSeconds(0.2f);
        Assert.Single(counter.At);
        f.StepSeconds(0.8f);                                // 2.4 s after the second
        Assert.Single(counter.At);
        f.StepSeconds(0.2f);
        Assert.Equal(2, counter.At.Count);
    }

    [Fact]
    public void Food_plays_the_feeders_animation_and_switching_asks_the_character_switcher()
    {
        using var f = Load();
        var feed = f.Animate("Farmer", "!food");
        var relay = f.Find<refrence>("Relay");
        relay.food();
        Assert.True(feed.GetBool("food"));
        relay.switchpalyer(1);                              // the switcher has no character 1 prepared and says so
        Assert.True(f.Warned("There is no character 1 to switch to"));
    }
}
