// A conversation's records: its sentences, and the conversation itself (speaker, close-up camera, blends, end event).
using Tillwick.Engine.Cameras;

namespace Tillwick.Game;

/// <summary>One sentence of a conversation.</summary>
public class Dialogue
{
    /// <summary>The text typed out for this sentence.</summary>
    public string sentences = "";
    /// <summary>An action the speaker starts when this sentence is shown (none to leave the speaker as it is).</summary>
    public ActionTrigger? Actions;
    /// <summary>Fired when this sentence is shown.</summary>
    public EventList? TriggerEvents;
}

/// <summary>One conversation: who speaks, the sentences, the close-up camera and its blends, the end event.</summary>
public class Dialogues
{
    /// <summary>The speaker; its <see cref="HumanoidBehavior.CharacterName"/> is shown.</summary>
    public HumanoidBehavior? Human;
    /// <summary>Return the speaker to its default action when the conversation ends.</summary>
    public bool AtEndDefaultState = true;
    public Dialogue[] dialogue = [];
    public EventList? DialogueEndEvent;
    /// <summary>The close-up camera of this conversation (required).</summary>
    public VirtualCamera? Focus;
    /// <summary>Field of view in degrees given to <see cref="Focus"/> (1 to 180).</summary>
    public float FiledOfview = 22f;
    public CameraBlend BlendModeStart = CameraBlend.EaseInOut(2f);
    public CameraBlend BlendModeEnd = CameraBlend.EaseInOut(2f);
}
