/*
 * Checks the life of one assignment on the shared action button. A scene wires ButtonEventsAssign,
 * ButtonInvoker, UIManager and a conditional phase set to one recorder, and the test reads the
 * recorder's list to learn which calls ran and in what order. Assigning shows the button and adds
 * a listener; one press runs it, removes it and hides the button, so each later stage needs a
 * fresh assignment.
 */
using Tillwick.Engine;
using Tillwick.Engine.UI;
using Tillwick.Game;

namespace Tillwick.Game.Tests.Scripting;

public class ButtonTests
{
    [Fact]
    public void An_assigned_action_button_serves_one_click_with_one_listener_however_often_it_was_assigned()
    {
        using var s = new ScriptingHost();
        s.Load("""
            objects:
              - name: Log
                components: [{ type: ScriptRecorder }]
              - name: Managers
                components: [{ type: UIManager, ActionButton: { ref: Canvas/Action, component: Button } }]
              - name: Canvas
                components: [{ type: Canvas }]
                children:
                  - name: Action
                    active: false
                    components:
                      - type: Button
                        OnClick: [{ ref: Log, component: ScriptRecorder, call: Note, arg: persistent }]
                  - { name: Other, components: [{ type: Button }] }
              - name: Phase
                components:
                  - { type: ConditionalTriggerEvents, OnTriggerEvent: [{ ref: Log, component: ScriptRecorder, call: Note, arg: phase }] }
              - name: Feed
                components:
                  - type: ButtonEventsAssign
                    OnButtonClick: [{ ref: Log, component: ScriptRecorder, call: Note, arg: feed }]
                    ConditionalEvents: { ref: Phase, component: ConditionalTriggerEvents }
                  - { type: ButtonInvoker, Button: { ref: Canvas/Action, component: Button } }
            """);
        s.Step();
        var feed = s.Find<ButtonEventsAssign>("Feed");
        var press = s.Find<ButtonInvoker>("Feed");
        var action = s.Find<Button>("Canvas/Action");

        // Assigning twice must leave one listener, or a single press would record feed and phase
        // twice. The list wired in the scene is not part of ListenerCount, which reads 1 here and
        // 0 after the press.
        feed.AssignEvents();
        feed.AssignEvents();
        Assert.Same(action, feed.Button);
        Assert.True(action.SceneObject.ActiveSelf);
        Assert.Equal(1, action.OnClick.ListenerCount);

        press.OnClickInvokeButtton();
        Assert.Equal(["persistent", "feed", "phase"], ScriptingHost.Calls);
        Assert.False(action.SceneObject.ActiveSelf);
        Assert.Equal(0, action.OnClick.ListenerCount);

        // The button is hidden and its listener gone, so this press adds just the scene-wired
        // persistent call.
        press.OnClickInvokeButtton();
        Assert.Equal(["persistent", "feed", "phase", "persistent"], ScriptingHost.Calls);

        // The button found at the first assignment stays; a detached phase set no longer fires.
        UIManager.Instance!.ActionButton = s.Find<Button>("Canvas/Other");
        feed.RemoveConditionalEvent();
        feed.AssignEvents();
        // Clearing drops the four earlier entries, so the last check sees this press alone.
        ScriptingHost.Calls.Clear();
        press.OnClickInvokeButtton();
        Assert.Equal(["persistent", "feed"], ScriptingHost.Calls);
    }
}
