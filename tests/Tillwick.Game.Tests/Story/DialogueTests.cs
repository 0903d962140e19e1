/*
 * Checks conversations from trigger to end: typing, speaker actions, camera, player control, and
 * the box that fades in and out. The nested Scene loads a shared stage whose Talk object holds
 * five DialogueTrigger components, picked by index. TriggerDialogue opens a conversation through
 * DialogueManager, DisplayNextSentence moves it on, and a call past the last sentence ends it.
 * Actions and events write to StoryLog, so its list shows their order.
 */
using Tillwick.Engine;
using Tillwick.Engine.Cameras;
using Tillwick.Engine.Diagnostics;
using Tillwick.Engine.Tweens;
using Tillwick.Engine.UI;
using Tillwick.Game.Tests.Core;

namespace Tillwick.Game.Tests.Story;

public class DialogueTests
{
    /// <summary>
    /// The triggers on Talk are addressed by their order. 0 is a full conversation with an empty
    /// last sentence, 1 has no Human, 2 has no Focus, 3 has no sentences, and 4 uses another camera
    /// so it can replace 0. Inserting one in between would shift the indexes the tests use.
    /// </summary>
    private const string Stage = """
        objects:
          - name: Farmer
            components: [ { type: Animator }, { type: ControllerInputManager }, { type: HumanoidBehavior, CharacterName: Farmer, DefaultAction: { ref: Farmer/Idle } } ]
            children:
              - { name: Idle, components: [ { type: ActionTrigger, Behavior: { ref: Farmer }, OnActionStart: [ { ref: Log, component: StoryLog, call: Note, arg: Farmer default } ] } ] }
          - name: GM
            components: [ { type: GameManager, Player: { ref: Farmer, component: Animator } } ]
          - name: MainCamera
            components: [ { type: SceneCamera }, { type: CameraBrain } ]
          - { name: PlayerView, components: [ { type: VirtualCamera, Priority: 10 } ] }
          - name: Owner
            components: [ { type: HumanoidBehavior, CharacterName: Owner, DefaultAction: { ref: Owner/Idle } } ]
            children:
              - { name: Idle, components: [ { type: ActionTrigger, Behavior: { ref: Owner }, OnActionStart: [ { ref: Log, component: StoryLog, call: Note, arg: Owner default } ] } ] }
              - { name: Wave, components: [ { type: ActionTrigger, ActionToPerform: Wave, Behavior: { ref: Owner }, OnActionStart: [ { ref: Log, component: StoryLog, call: Note, arg: Owner acts } ] } ] }
              - { name: CloseUp, components: [ { type: VirtualCamera, Priority: 0 } ] }
              - { name: Wide, components: [ { type: VirtualCamera, Priority: 0 } ] }
          - name: Log
            components: [ { type: StoryLog } ]
          - { name: Controls, components: [ { type: UIGroup } ] }
          - name: Managers
            components:
              - { type: UIManager, ControlsGroup: { ref: Controls, component: UIGroup } }
              - { type: CameraManager, CameraBrain: { ref: MainCamera, component: CameraBrain } }
              - type: DialogueManager
                nameText: { ref: Box/Name, component: Label }
                dialogueText: { ref: Box/Text, component: Label }
                DialogueBox: { ref: Box, component: TweenSet }
          - name: Box
            components:
              - { type: Canvas }
              - { type: UIGroup, Alpha: 0 }
              - type: TweenSet
                Tweens:
                  - { Id: IsOpen, Kind: Fade, From: [0, 0, 0], To: [1, 0, 0], Duration: 0.5 }
                  - { Id: IsClose, Kind: Fade, From: [1, 0, 0], To: [0, 0, 0], Duration: 0.5 }
            children:
              - { name: Name, components: [ { type: Label } ] }
              - { name: Text, components: [ { type: Label } ] }
              - name: Next
                components:
                  - { type: Button, Text: Next, Shortcut: Next, OnClick: [ { ref: Managers, component: DialogueManager, call: DisplayNextSentence } ] }
          - name: Talk
            components:
              - type: DialogueTrigger
                dialogues:
                  Human: { ref: Owner }
                  Focus: { ref: Owner/CloseUp, component: VirtualCamera }
                  FiledOfview: 30
                  BlendModeEnd: { Style: Linear, Duration: 1 }
                  dialogue:
                    - { sentences: "Hello there." }
                    - { sentences: "Field A needs work.", Actions: { ref: Owner/Wave }, TriggerEvents: [ { ref: Log, component: StoryLog, call: Note, arg: second } ] }
                    - { sentences: "" }
                  DialogueEndEvent: [ { ref: Log, component: StoryLog, call: Note, arg: ended } ]
              - type: DialogueTrigger
                isPlayer: true
                dialogues:
                  AtEndDefaultState: false
                  Focus: { ref: Owner/CloseUp, component: VirtualCamera }
                  dialogue: [ { sentences: "On my way!" } ]
              - type: DialogueTrigger
                dialogues:
                  Human: { ref: Owner }
                  DialogueEndEvent: [ { ref: Log, component: StoryLog, call: Note, arg: ended } ]
                  dialogue: [ { sentences: "Nobody films this." } ]
              - type: DialogueTrigger
                dialogues:
                  Human: { ref: Owner }
                  Focus: { ref: Owner/CloseUp, component: VirtualCamera }
                  DialogueEndEvent: [ { ref: Log, component: StoryLog, call: Note, arg: ended } ]
              - type: DialogueTrigger
                dialogues:
                  Human: { ref: Owner }
                  Focus: { ref: Owner/Wide, component: VirtualCamera }
                  dialogue: [ { sentences: "Also, the hens." } ]
        """;

    /// <summary>
    /// Owns the engine for one test, so it must be disposed. Its properties look objects up again
    /// at each read and therefore show the current state.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly GameFrameHost G = new();
        /// <summary>
        /// The log is static and may hold notes from an earlier test, so it is cleared before
        /// loading. The step lets the components start, which records default actions, and the
        /// second clear removes those.
        /// </summary>
        public Scene()
        {
            StoryLog.Calls.Clear();
            G.Load(Stage);
            G.Step();
            StoryLog.Calls.Clear(); // the speakers took their default actions at start
        }
        public DialogueManager Manager => G.Find<DialogueManager>("Managers");
        public DialogueTrigger Trigger(int i) => G.Object("Talk").GetAll<DialogueTrigger>()[i];
        /// <summary>
        /// Reads the part of the sentence shown so far, which is what grows while typing.
        /// </summary>
        public string Text => G.Find<Label>("Box/Text").ShownText.ToString();
        public bool CanControl => G.Find<ControllerInputManager>("Farmer").CanControl;
        public VirtualCamera CloseUp => G.Find<VirtualCamera>("Owner/CloseUp");
        public void Dispose() => G.Dispose();
    }

    [Fact]
    public void A_conversation_types_each_sentence_a_character_a_frame_behind_the_close_up_and_gives_control_back_at_the_end()
    {
        using var s = new Scene();
        Assert.False(s.CloseUp.SceneObject.ActiveSelf); // switched off by its trigger at start
        // No frame is stepped before the next checks, so name, control, camera and first letter
        // must all be in place when this call returns.
        s.Trigger(0).TriggerDialogue();
        Assert.Equal("Owner", s.G.Find<Label>("Box/Name").Text);
        Assert.True(s.Manager.isDialoging);
        Assert.False(s.CanControl);
        Assert.True(s.CloseUp.SceneObject.ActiveSelf);
        // Priority 20 outranks the player view's 10, which makes the close-up the active camera;
        // 30 is the field of view set in trigger 0.
        Assert.Equal((20, 30f), (s.CloseUp.Priority, s.CloseUp.FieldOfView));
        Assert.Equal("H", s.Text);
        // One letter was shown at the start and three frames add three more, giving "Hell".
        s.G.Step(3);
        Assert.Equal("Hell", s.Text);
        Assert.Same(s.CloseUp, s.G.Find<CameraBrain>("MainCamera").ActiveCamera);

        // Next while typing: the rest of the first sentence is cut, the second starts with its action and events.
        s.Manager.DisplayNextSentence();
        Assert.Equal("F", s.Text);
        // The speaker's action comes before the sentence's own events, and both have run when the
        // call returns.
        Assert.Equal(["Owner acts", "second"], StoryLog.Calls);
        // The sentence has 19 characters and one is already shown, so 18 frames finish it; 40
        // leave room to spare.
        s.G.Step(40);
        Assert.Equal("Field A needs work.", s.Text);
        Assert.False(s.Manager.IsTyping);

        s.Manager.DisplayNextSentence(); // an empty sentence clears the text
        Assert.Equal("", s.Text);
        // No sentence is left, so this call ends the conversation. The speaker's default action
        // runs before the end event.
        s.Manager.DisplayNextSentence();
        Assert.Equal(["Owner acts", "second", "Owner default", "ended"], StoryLog.Calls);
        Assert.False(s.Manager.isDialoging);
        Assert.True(s.CanControl);
        // The close-up gets back its priority of 0 and is switched off, so the player view can
        // take over again.
        Assert.Equal((false, 0), (s.CloseUp.SceneObject.ActiveSelf, s.CloseUp.Priority));
        // The blend given as BlendModeEnd is now the brain's default, so the way back to the
        // player view uses it.
        Assert.Equal(BlendStyle.Linear, s.G.Find<CameraBrain>("MainCamera").DefaultBlend.Style);
        s.G.Step(40);
        Assert.Equal(0f, s.G.Find<UIGroup>("Box").Alpha); // the box closed
    }

    [Fact]
    public void The_player_speaks_when_no_speaker_is_set_and_keeps_its_action_without_AtEndDefaultState()
    {
        using var s = new Scene();
        // This trigger names no Human, so the speaker is the GameManager's player, shown by its
        // CharacterName.
        s.Trigger(1).TriggerDialogue();
        Assert.Equal("Farmer", s.G.Find<Label>("Box/Name").Text);
        // There is one sentence, so the first call to go on already ends the conversation.
        s.Manager.DisplayNextSentence();
        Assert.DoesNotContain("Farmer default", StoryLog.Calls);
        Assert.True(s.CanControl);
    }

    [Fact]
    public void A_conversation_without_a_close_up_does_not_start_and_an_empty_one_ends_at_once()
    {
        using var s = new Scene();
        // A missing Focus is reported in the log and nothing else changes: control stays and no
        // action or event runs.
        s.Trigger(2).TriggerDialogue();
        Assert.True(s.G.Logged("There is No Focus For Dialogue"));
        Assert.False(s.Manager.isDialoging);
        Assert.True(s.CanControl);
        Assert.Empty(StoryLog.Calls);

        s.G.Find<ControllerInputManager>("Farmer").CanControl = false; // whatever it was before, control comes back
        // With no sentences the conversation opens and ends inside this one call, still running
        // the default action and the end event.
        s.Trigger(3).TriggerDialogue();
        Assert.Equal(["Owner default", "ended"], StoryLog.Calls);
        Assert.False(s.Manager.isDialoging);
        Assert.True(s.CanControl);
    }

    [Fact]
    public void A_conversation_started_over_an_open_one_takes_its_place_and_its_camera_alone_stays_on()
    {
        using var s = new Scene();
        s.Trigger(0).TriggerDialogue();
        // The first conversation is still open, with its sentence half typed. The new one must
        // start from its own first letter and switch the old close-up off.
        s.Trigger(4).TriggerDialogue();
        Assert.Equal("A", s.Text);
        Assert.Equal((false, 0), (s.CloseUp.SceneObject.ActiveSelf, s.CloseUp.Priority));
        // The second conversation has one sentence, so this call ends it and must switch off its
        // camera as well.
        s.Manager.DisplayNextSentence();
        Assert.False(s.Manager.isDialoging);
        Assert.False(s.G.Object("Owner/Wide").ActiveSelf);
        Assert.DoesNotContain("ended", StoryLog.Calls); // the replaced conversation's end event is not fired
    }

    [Fact]
    public void The_next_key_presses_the_shown_Next_button_and_nothing_while_the_box_is_hidden()
    {
        using var s = new Scene();
        // The Box group starts at alpha 0, so its button must not react to the key.
        s.G.Host.Input.Tap("Next");
        s.G.Step(2); // the box is closed: the key does nothing
        Assert.Empty(StoryLog.Calls);

        s.Trigger(0).TriggerDialogue();
        // The fade lasts 0.5 s, and the key is tapped only after it so that the button is fully
        // shown. The log still being empty until then is part of what the final check proves.
        s.G.Step(40); // the box fades in
        s.G.Host.Input.Tap("Next");
        s.G.Step();
        Assert.Equal(["Owner acts", "second"], StoryLog.Calls);
    }
}
