// Popups drawn by the game in the style of its menus: a message with OK, a yes/no dialog and a rate-us prompt. Each
// is a modal overlay built from the UI kit's buttons, so the pointer, the keyboard and the gamepad reach its buttons
// and nothing beneath it.
using System.Numerics;
using Tillwick.Engine.UI;

namespace Tillwick.Engine.Popups;

/// <summary>How a popup ended (the numbers are the states the game logs).</summary>
public enum PopupState { Ok = 0, Yes = 1, No = 2, Rated = 3, RemindLater = 4, Declined = 5, Closed = 6 }

public static class NativePopup
{
    /// <summary>Canvas sort order of popups: above the game's screens and in-house panels, below test ads.</summary>
    public const int SortOrder = 980;

    /// <summary>Raised when a popup of that kind ends. They belong to the current runtime.</summary>
    public static event Action<PopupState>? RateUsCompleted { add => Events.RateUs += value; remove => Events.RateUs -= value; }
    public static event Action<PopupState>? DialogCompleted { add => Events.Dialog += value; remove => Events.Dialog -= value; }
    public static event Action<PopupState>? MessageCompleted { add => Events.Message += value; remove => Events.Message -= value; }

    /// <summary>The popups on screen, oldest first.</summary>
    public static IReadOnlyList<SceneObject> Open => Events.Open;

    /// <summary>A message with one "OK" button.</summary>
    public static SceneObject ShowMessage(string title, string message) =>
        Build(title, message, [("OK", PopupState.Ok, true)], s => Events.Message?.Invoke(s));

    /// <summary>A question with "Yes" and "No"; "Yes" opens <paramref name="link"/> when one is given.</summary>
    public static SceneObject ShowDialog(string title, string message, string? link = null) =>
        Build(title, message, [("Yes", PopupState.Yes, false), ("No", PopupState.No, true)], s =>
        {
            if (s == PopupState.Yes && !string.IsNullOrEmpty(link)) Device.DeviceServices.OpenLink(link);
            Events.Dialog?.Invoke(s);
        });

    /// <summary>The rate-us prompt: "Rate now" opens <paramref name="storeLink"/>; "Later" and "No, thanks" only close it.</summary>
    public static SceneObject ShowRateUs(string title, string message, string storeLink) =>
        Build(title, message, [("Rate now", PopupState.Rated, false), ("Later", PopupState.RemindLater, false), ("No, thanks", PopupState.Declined, true)], s =>
        {
            if (s == PopupState.Rated) Device.DeviceServices.OpenLink(storeLink);
            Events.RateUs?.Invoke(s);
        });

    /// <summary>Closes every popup on screen as if dismissed.</summary>
    public static void CloseAll()
    {
        foreach (var p in Events.Open.ToArray()) p.Get<PopupCloser>()?.Finish(PopupState.Closed);
    }

    private static PopupEvents Events => Runtime.Current.GetSystem<PopupEvents>();

    private static SceneObject Build(string title, string message, (string Text, PopupState State, bool Cancel)[] buttons, Action<PopupState> done)
    {
        var root = new SceneObject("(popup)");
        var canvas = root.Add<Canvas>();
        canvas.SortOrder = SortOrder + Events.Open.Count;
        canvas.Modal = true;
        var closer = root.Add<PopupCloser>();
        closer.Done = done;
        Events.Open.Add(root);

        var dim = Rect(Child<Image>(root, "Dim"), Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        dim.Color = new Color(0.1f, 0.05f, 0.02f, 0.6f);
        var board = Rect(Child<Image>(dim.SceneObject, "Panel"), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(620, 320));
        board.Color = Color.FromHex("#5a3519");
        board.CornerRadius = 24;
        var inner = Rect(Child<Image>(board.SceneObject, "Inner"), Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-16, -16));
        inner.Color = Color.FromHex("#82542d");
        inner.CornerRadius = 18;
        inner.Raycast = false;
        var t = Rect(Child<Label>(board.SceneObject, "Title"), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(560, 52));
        t.Text = title; t.FontSize = 36; t.Bold = true; t.Color = Color.FromHex("#fff1cc");
        var m = Rect(Child<Label>(board.SceneObject, "Message"), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(540, 110));
        m.Text = message; m.FontSize = 26; m.Wrap = true; m.Color = Color.FromHex("#f1dcb0");

        float width = buttons.Length == 1 ? 240 : 176, gap = 14;
        float total = buttons.Length * width + (buttons.Length - 1) * gap;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (text, state, cancel) = buttons[i];
            var b = Rect(Child<Button>(board.SceneObject, text), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1),
                new Vector2(-total / 2 + width / 2 + i * (width + gap), -30), new Vector2(width, 64));
            b.Text = text;
            b.FontSize = 26;
            b.CornerRadius = 14;
            b.Cancel = cancel;
            b.FocusFirst = i == 0;
            bool primary = i == 0;
            b.NormalColor = Color.FromHex(primary ? "#5e9e38" : "#f4e4c1");
            b.HoverColor = Color.FromHex(primary ? "#6db443" : "#fff3d8");
            b.PressedColor = Color.FromHex(primary ? "#4a8029" : "#dcc99e");
            b.TextColor = Color.FromHex(primary ? "#fff6dd" : "#4a2c14");
            b.OnClick.AddListener(() => closer.Finish(state));
        }
        return root;
    }

    private static T Child<T>(SceneObject parent, string name) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        return obj.Add<T>();
    }

    private static T Rect<T>(T rect, Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size) where T : UIRect
    {
        rect.AnchorMin = min; rect.AnchorMax = max; rect.Pivot = pivot; rect.Position = position; rect.Size = size;
        return rect;
    }
}

/// <summary>Ends a popup once: removes it and reports how it ended.</summary>
internal sealed class PopupCloser : Behaviour
{
    public Action<PopupState>? Done;
    private bool _finished;

    public void Finish(PopupState state)
    {
        if (_finished) return;
        _finished = true;
        Runtime.Current.GetSystem<PopupEvents>().Open.Remove(SceneObject);
        SceneObject.Destroy(SceneObject);
        Done?.Invoke(state);
    }

    protected internal override void OnDestroyed() => Runtime.Current.FindSystem<PopupEvents>()?.Open.Remove(SceneObject);
}

/// <summary>The popups of the current runtime and their completion listeners.</summary>
internal sealed class PopupEvents : EngineSystem
{
    public Action<PopupState>? RateUs, Dialog, Message;
    public readonly List<SceneObject> Open = new();
    public override FrameStage Stage => FrameStage.Interface;
    public override void Run() { }
    public override void Shutdown() { Open.Clear(); RateUs = Dialog = Message = null; }
}
