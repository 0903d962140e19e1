// Gets a test through a level's opening quickly: skips the cutscene and clicks through the conversation.
using Tillwick.Engine.Hosting;

namespace Tillwick.Game.Tests.Story;

internal static class StoryPlay
{
    /// <summary>
    /// Steps until the level's opening (a cutscene, conversations) has come and gone: each cutscene is skipped and
    /// each sentence is passed at once. Returns false when no opening ended within <paramref name="maxSeconds"/>.
    /// </summary>
    public static bool ThroughOpening(HeadlessHost host, float maxSeconds = 40f)
    {
        bool seen = false;
        int quiet = 0;
        for (int i = 0; i < maxSeconds / host.FrameSeconds; i++)
        {
            host.Step();
            var timeline = TimelineManager.Instance;
            var dialogue = DialogueManager.Instance;
            if (timeline is { IsTimelinePlaying: true, playableDirector: { } d })
            {
                seen = true;
                quiet = 0;
                if (d.Time < d.Duration - 0.2f) timeline.SkipCutscene();
            }
            else if (dialogue is { isDialoging: true })
            {
                seen = true;
                quiet = 0;
                dialogue.DisplayNextSentence();
            }
            else if (seen && ++quiet > 10) return true;
        }
        return false;
    }
}
