// The scene's dialogue box: the speaker's name, the typewriter, the close-up camera and the HUD focus.
using Tillwick.Engine.Cameras;
using Tillwick.Engine.Tweens;
using Tillwick.Engine.UI;

namespace Tillwick.Game;

/// <summary>
/// <see cref="StartDialogue"/> cuts to the conversation's close-up camera, fades the HUD out, takes control away,
/// opens the box and types the first sentence, one character a frame. Each <see cref="DisplayNextSentence"/> (the
/// box's Next control) cuts the typing short and starts the next sentence; after the last one it closes the box,
/// blends back, gives control back and fires the conversation's end event.
/// </summary>
public class DialogueManager : Behaviour
{
    public static DialogueManager? _Instance;
    public bool InitFromGameManager = true;
    public Label? nameText;
    public Label? dialogueText;
    /// <summary>The box's tweens: "IsOpen" shows it, "IsClose" hides it.</summary>
    public TweenSet? DialogueBox;
    public Queue<Dialogue>? AllDialogues;
    public bool isDialoging;
    public VirtualCamera? Focus;
    public UIManager? UI;
    public float filedOfView;
    public bool defaultState;
    public HumanoidBehavior? m_Character;
    public Dialogues? currentDialogue;
    public CameraBlend BlendModeStart = CameraBlend.EaseInOut(2f);
    public CameraBlend BlendModeEnd = CameraBlend.EaseInOut(2f);

    // The typing routine's handle is made with the box and used for every sentence.
    private readonly Routine _typing = new();
    private readonly Typewriter _typewriter;

    public DialogueManager() { _typewriter = new Typewriter(this); }

    /// <summary>The stored dialogue manager; when none is stored or it was destroyed, the first one in the loaded scenes.</summary>
    public static DialogueManager? Instance => SceneSingleton.Get(ref _Instance);

    /// <summary>A sentence is still being typed.</summary>
    public bool IsTyping => _typing.IsRunning;

    protected override void OnCreated()
    {
        if (!Live(_Instance)) _Instance = this;
        if (InitFromGameManager) GameManager.AddInit(Init);
    }

    protected override void OnStarted()
    {
        if (!InitFromGameManager) Init();
    }

    public void Init()
    {
        // Room for a long conversation from the start, so that opening one makes nothing in play.
        AllDialogues = new Queue<Dialogue>(32);
        UI = UIManager.Instance;
        DialogueBox?.Restart("IsClose");
    }

    public void StartDialogue(Dialogues dialogues)
    {
        if (dialogues?.Focus is null)
        {
            Log.Error("There is No Focus For Dialogue", this);
            return;
        }
        BlendModeStart = dialogues.BlendModeStart;
        BlendModeEnd = dialogues.BlendModeEnd;
        // A conversation replacing an open one: its close-up leaves with it, so the new one can take the screen.
        if (isDialoging && Focus is not null && !ReferenceEquals(Focus, dialogues.Focus) && Live(Focus))
        {
            Focus.SceneObject.SetActive(false);
            Focus.Priority = 0;
        }
        m_Character = dialogues.Human;
        currentDialogue = dialogues;
        Focus = dialogues.Focus;
        filedOfView = dialogues.FiledOfview;
        defaultState = dialogues.AtEndDefaultState;
        Dialoging(true);
        if (nameText is not null) nameText.Text = Live(m_Character) ? m_Character!.CharacterName : "";
        AllDialogues ??= new Queue<Dialogue>(32);
        AllDialogues.Clear();
        foreach (var d in dialogues.dialogue)
            if (d is not null) AllDialogues.Enqueue(d);
        SetBlend(BlendModeStart);
        DisplayNextSentence();
    }

    public void DisplayNextSentence()
    {
        if (AllDialogues is null || AllDialogues.Count == 0)
        {
            if (defaultState && Live(m_Character)) m_Character!.SetDefaultState();
            EndDialogue();
            return;
        }
        StopRoutines();
        var next = AllDialogues.Dequeue();
        StartRoutine(TypeSentence(next.sentences ?? ""), _typing);
        if (Live(next.Actions)) next.Actions!.SetAction();
        EventList.Fire(next.TriggerEvents);
    }

    public void Dialoging(bool IsDialoging)
    {
        isDialoging = IsDialoging;
        if (Focus is { } cam && Live(cam))
        {
            cam.FieldOfView = filedOfView;
            cam.SceneObject.SetActive(IsDialoging);
            cam.Priority = IsDialoging ? 20 : 0;
        }
        (UI ?? UIManager.Instance)?.Focus(IsDialoging);
        if (DialogueBox is not null)
        {
            DialogueBox.Complete();
            DialogueBox.Restart(isDialoging ? "IsOpen" : "IsClose");
        }
    }

    public void EndDialogue()
    {
        SetBlend(BlendModeEnd);
        Dialoging(false);
        EventList.Fire(currentDialogue?.DialogueEndEvent);
    }

    /// <summary>
    /// The typewriter: one character a frame. The label holds the whole sentence and shows one character more each
    /// frame (<see cref="Label.ShownLength"/>), so typing makes no text. The box has one typewriter: this hands it the
    /// sentence and returns it to be run as a routine.
    /// </summary>
    public IEnumerator TypeSentence(string sentence)
    {
        _typewriter.Begin(sentence);
        return _typewriter;
    }

    private sealed class Typewriter(DialogueManager box) : IEnumerator
    {
        private string _sentence = "";
        private int _shown = -1; // -1: not started

        public void Begin(string sentence) { _sentence = sentence; _shown = -1; }

        public object? Current => null;

        public bool MoveNext()
        {
            var label = box.dialogueText;
            if (label is null) return false;
            int next = _shown < 0 ? 1 : _shown + 1;
            if (next > _sentence.Length)
            {
                // An empty sentence clears the text; after the last character the routine ends, a frame later.
                if (_shown < 0) { label.Text = _sentence; label.ShownLength = 0; _shown = 0; }
                return false;
            }
            _shown = next;
            label.Text = _sentence;
            label.ShownLength = _shown;
            return true;
        }

        public void Reset() => _shown = -1;
    }

    private static void SetBlend(CameraBlend blend)
    {
        var brain = CameraManager.Instance?.CameraBrain;
        if (brain is not null) brain.DefaultBlend = blend;
    }
}
