// Tweens by id on one component: move, scale and fade of UI elements or objects, restarted and completed by id.
using System.Numerics;
using Tillwick.Engine.UI;

namespace Tillwick.Engine.Tweens;

public enum TweenKind
{
    /// <summary>A UI element's anchored position (x, y), else the object's local position.</summary>
    Move,
    /// <summary>A UI element's size as a factor (x, y) of its size when first tweened, else the object's local scale.</summary>
    Scale,
    /// <summary>The opacity (x) of the UI group on the object; it takes touches only while above one half.</summary>
    Fade,
}

/// <summary>One tween: <see cref="Target"/> goes from <see cref="From"/> to <see cref="To"/> over <see cref="Duration"/> seconds after <see cref="Delay"/>.</summary>
public sealed class Tween
{
    public string Id = "";
    public TweenKind Kind;
    /// <summary>The object animated; the tween set's own object when none.</summary>
    public SceneObject? Target;
    public Vector3 From;
    public Vector3 To = Vector3.One;
    public float Duration = 0.3f;
    public float Delay;
    public Ease Ease = Ease.OutQuad;

    internal bool Running;
    internal float Elapsed;
    internal Vector2 BaseSize;
    internal bool HasBaseSize;
}

/// <summary>
/// Holds a list of <see cref="Tween"/>s. <see cref="Restart"/> puts every tween of an id back at its start and runs
/// it; <see cref="Complete()"/> jumps every running tween to its end at once. Tweens advance each frame in game time,
/// or in real time when <see cref="IgnoreTimeScale"/> (so a box still moves while the game is paused).
/// </summary>
public sealed class TweenSet : Behaviour
{
    public List<Tween> Tweens = new();
    public bool IgnoreTimeScale = true;

    /// <summary>Restarts every tween with id <paramref name="id"/>; returns how many.</summary>
    public int Restart(string id)
    {
        int n = 0;
        for (int i = 0; i < Tweens.Count; i++)
        {
            var t = Tweens[i];
            if (t.Id != id) continue;
            t.Elapsed = 0f;
            t.Running = true;
            Apply(t, 0f);
            n++;
        }
        return n;
    }

    /// <summary>Every running tween jumps to its end.</summary>
    public void Complete()
    {
        for (int i = 0; i < Tweens.Count; i++)
            if (Tweens[i].Running) Finish(Tweens[i]);
    }

    /// <summary>Every running tween with id <paramref name="id"/> jumps to its end.</summary>
    public void Complete(string id)
    {
        for (int i = 0; i < Tweens.Count; i++)
            if (Tweens[i].Running && Tweens[i].Id == id) Finish(Tweens[i]);
    }

    /// <summary>Whether a tween with id <paramref name="id"/> is running.</summary>
    public bool IsRunning(string id)
    {
        for (int i = 0; i < Tweens.Count; i++)
            if (Tweens[i].Running && Tweens[i].Id == id) return true;
        return false;
    }

    protected internal override void OnFrame()
    {
        float dt = IgnoreTimeScale ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime;
        for (int i = 0; i < Tweens.Count; i++)
        {
            var t = Tweens[i];
            if (!t.Running) continue;
            t.Elapsed += dt;
            float active = t.Elapsed - t.Delay;
            if (active < 0f) continue;
            if (t.Duration <= 0f || active >= t.Duration) Finish(t);
            else Apply(t, Easing.Apply(t.Ease, active / t.Duration));
        }
    }

    private void Finish(Tween t)
    {
        t.Running = false;
        Apply(t, 1f);
    }

    private void Apply(Tween t, float w)
    {
        var obj = t.Target ?? (IsAlive ? SceneObject : null);
        if (obj is null || obj.IsDestroyed) return;
        var v = Vector3.Lerp(t.From, t.To, w);
        var rect = obj.Get<UIRect>();
        switch (t.Kind)
        {
            case TweenKind.Move:
                if (rect is not null) rect.Position = new Vector2(v.X, v.Y);
                else obj.Transform.LocalPosition = v;
                break;
            case TweenKind.Scale:
                if (rect is not null)
                {
                    if (!t.HasBaseSize) { t.BaseSize = rect.Size; t.HasBaseSize = true; }
                    rect.Size = new Vector2(t.BaseSize.X * v.X, t.BaseSize.Y * v.Y);
                }
                else obj.Transform.LocalScale = v;
                break;
            case TweenKind.Fade:
                if (obj.Get<UIGroup>() is { } group)
                {
                    group.Alpha = Math.Clamp(v.X, 0f, 1f);
                    group.Interactable = group.Alpha > 0.5f;
                }
                break;
        }
    }
}
