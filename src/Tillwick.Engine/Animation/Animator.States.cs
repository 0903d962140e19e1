// The animator's layer-0 state machine: transitions, cross-fades, time, events and state behaviours.
using System.Reflection;
using Tillwick.Engine.Diagnostics;

namespace Tillwick.Engine.Animation;

public sealed partial class Animator
{
    private struct Playing
    {
        public int State;
        public float Normalized;    // normalized time after the last evaluation
        public bool Fresh;          // not evaluated yet: events at time 0 still fire
        public static Playing None => new() { State = -1 };
    }

    private Playing _current = Playing.None, _next = Playing.None;
    private float _fadeDuration, _fadeElapsed;
    private float[] _weights = new float[4];

    /// <summary>The current state of layer 0 (during a cross-fade, the state being left).</summary>
    public StateInfo CurrentState => Info(_current);
    /// <summary>The state being faded in, or a state info with an empty name.</summary>
    public StateInfo NextState => Info(_next);
    public bool IsInTransition => _next.State >= 0;
    /// <summary>Fraction 0..1 of the cross-fade under way.</summary>
    public float TransitionProgress => IsInTransition && _fadeDuration > 0 ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 0f;

    public bool HasState(string name) => EnsureBound() is { } c && c.StateIndex.ContainsKey(name);

    /// <summary>
    /// Cross-fades from the current state to <paramref name="stateName"/> over <paramref name="duration"/> seconds,
    /// starting it at <paramref name="normalizedTime"/>. Asking again for the state already being faded in does
    /// nothing; during another fade, the state being faded in becomes current first.
    /// </summary>
    public void CrossFade(string stateName, float duration, float normalizedTime = 0f)
    {
        var c = EnsureBound();
        if (c is null || !c.StateIndex.TryGetValue(stateName, out var target))
        {
            Log.Warning($"Animator on '{OwnerPath}': state '{stateName}' does not exist.", this);
            return;
        }
        StartTransition(target, duration, normalizedTime);
    }

    /// <summary>Switches to <paramref name="stateName"/> at once, at <paramref name="normalizedTime"/>.</summary>
    public void Play(string stateName, float normalizedTime = 0f) => CrossFade(stateName, 0f, normalizedTime);

    private void StartTransition(int target, float duration, float normalizedTime)
    {
        if (_next.State == target) return;
        if (_next.State >= 0) FinishTransition();
        if (duration <= 0f || _current.State < 0)
        {
            var old = _current;
            Enter(ref _current, target, normalizedTime);
            if (old.State >= 0) Leave(old);
            return;
        }
        Enter(ref _next, target, normalizedTime);
        _fadeDuration = duration;
        _fadeElapsed = 0f;
    }

    private void FinishTransition()
    {
        var old = _current;
        _current = _next;
        _next = Playing.None;
        if (old.State >= 0) Leave(old);
    }

    private void Enter(ref Playing slot, int state, float normalizedTime)
    {
        slot = new Playing { State = state, Normalized = normalizedTime, Fresh = true };
        var def = _bound!.States[state];
        var info = Info(slot);
        foreach (var b in def.Behaviours) SafeCall(b, 0, info);
    }

    private void Leave(Playing p)
    {
        var def = _bound!.States[p.State];
        var info = Info(p);
        foreach (var b in def.Behaviours) SafeCall(b, 2, info);
    }

    private void LeaveAll()
    {
        if (_bound is null) return;
        if (_next.State >= 0) Leave(_next);
        if (_current.State >= 0) Leave(_current);
        _current = _next = Playing.None;
    }

    private void SafeCall(StateBehaviour b, int which, StateInfo info)
    {
        try
        {
            if (which == 0) b.Entered(this, info, 0);
            else if (which == 1) b.Updated(this, info, 0);
            else b.Left(this, info, 0);
        }
        catch (Exception e) { Runtime.ReportException(e, this, $"state behaviour {b.GetType().Name}"); }
    }

    private StateInfo Info(Playing p)
    {
        if (_bound is null || p.State < 0) return new StateInfo("", 0f, 0f, false);
        var s = _bound.States[p.State];
        return new StateInfo(s.Name, p.Normalized, StateLength(s), s.Loops);
    }

    // ---- transitions ---------------------------------------------------------------------------------------

    // The state, parameter values and controller tables for which no transition was taken last: with all three the
    // same, only transitions with an exit time can be taken now (the others test nothing that changed).
    private int _untakenState = -1, _untakenValues, _untakenTables;

    private void CheckTransitions()
    {
        var c = _bound!;
        var state = c.States[_current.State];
        bool onlyExitTimes = _untakenState == _current.State && _untakenValues == _valuesVersion && _untakenTables == c.Version;
        if (TryTransitions(state.Transitions, state, anyState: false, onlyExitTimes)) return;
        if (TryTransitions(c.AnyStateTransitions, state, anyState: true, onlyExitTimes)) return;
        _untakenState = _current.State; _untakenValues = _valuesVersion; _untakenTables = c.Version;
    }

    private bool TryTransitions(TransitionDef[] list, StateDef from, bool anyState, bool onlyExitTimes)
    {
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            if (onlyExitTimes && !t.HasExitTime) continue;
            if (anyState && t.ToIndex == _current.State) continue;
            if (t.Conditions.Length == 0 && !t.HasExitTime) continue;
            if (t.HasExitTime)
            {
                float n = _current.Normalized;
                float at = from.Loops && t.ExitTime < 1f ? n - MathF.Floor(n) : n;
                if (at < t.ExitTime) continue;
            }
            if (!ConditionsHold(t)) continue;
            ConsumeTriggers(t);
            StartTransition(t.ToIndex, t.Duration, 0f);
            return true;
        }
        return false;
    }

    private bool ConditionsHold(TransitionDef t)
    {
        foreach (var cond in t.Conditions)
        {
            float v = _values[cond.ParameterIndex];
            bool ok = cond.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > cond.Threshold,
                ConditionMode.Less => v < cond.Threshold,
                ConditionMode.Equals => MathF.Abs(v - cond.Threshold) < 1e-5f,
                ConditionMode.NotEqual => MathF.Abs(v - cond.Threshold) >= 1e-5f,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(TransitionDef t)
    {
        foreach (var cond in t.Conditions)
            if (_bound!.Parameters[cond.ParameterIndex].Kind == ParameterKind.Trigger) Put(cond.ParameterIndex, 0f);
    }

    // ---- time and events ------------------------------------------------------------------------------------

    // The weights last worked out for two states (a cross-fade's pair), with the blend value and table version they
    // came from: an evaluation asks for the same state's weights several times, and most frames with the same value.
    private StateDef? _weightsOf0, _weightsOf1;
    private int _weightsValue0, _weightsValue1, _weightsTables0, _weightsTables1;
    private float[] _weights1 = new float[4];
    private bool _weightsLast1;

    /// <summary>Blend weights of a state's motions for the parameter values <paramref name="values"/>.</summary>
    private ReadOnlySpan<float> Weights(StateDef s, float[] values)
    {
        int n = s.MotionClips.Length;
        if (n == 1) return _oneWeight;
        if (n == 0) return default;
        int value = s.Blend is { } b ? BitConverter.SingleToInt32Bits(values[b.ParameterIndex]) : 0;
        int tables = _bound?.Version ?? 0;
        if (ReferenceEquals(s, _weightsOf0) && value == _weightsValue0 && tables == _weightsTables0) { _weightsLast1 = false; return _weights.AsSpan(0, n); }
        if (ReferenceEquals(s, _weightsOf1) && value == _weightsValue1 && tables == _weightsTables1) { _weightsLast1 = true; return _weights1.AsSpan(0, n); }
        // Worked out into the pair's other entry than the one used last.
        _weightsLast1 = !_weightsLast1;
        if (_weightsLast1)
        {
            if (_weights1.Length < n) _weights1 = new float[n];
            _weightsOf1 = s; _weightsValue1 = value; _weightsTables1 = tables;
            return WorkOutWeights(s, values, _weights1.AsSpan(0, n));
        }
        if (_weights.Length < n) _weights = new float[n];
        _weightsOf0 = s; _weightsValue0 = value; _weightsTables0 = tables;
        return WorkOutWeights(s, values, _weights.AsSpan(0, n));
    }

    private static ReadOnlySpan<float> WorkOutWeights(StateDef s, float[] values, Span<float> w)
    {
        int n = w.Length;
        w.Clear();
        if (n == 0) return w;
        if (s.Blend is not { } blend || n == 1) { w[0] = 1f; return w; }
        float v = values[blend.ParameterIndex];
        var m = blend.Motions;
        if (v <= m[0].Threshold) { w[0] = 1f; return w; }
        if (v >= m[n - 1].Threshold) { w[n - 1] = 1f; return w; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = m[i].Threshold, b = m[i + 1].Threshold;
            if (v < a || v > b) continue;
            float f = b - a < 1e-6f ? 0f : (v - a) / (b - a);
            w[i] = 1f - f; w[i + 1] = f;
            break;
        }
        return w;
    }

    // (The animator's own: a static array costs the ahead-of-time code a call for the class's statics at each use.)
    private readonly float[] _oneWeight = [1f];

    private float StateLength(StateDef s) => Length(s, Weights(s, _values));

    private static float Length(StateDef s, ReadOnlySpan<float> w)
    {
        float len = 0f;
        for (int i = 0; i < w.Length; i++) len += w[i] * s.MotionClips[i].Length;
        return len > 1e-6f ? len : 1f;
    }

    private float StateSpeed(StateDef s) => s.Speed * (s.SpeedParameterIndex >= 0 ? _values[s.SpeedParameterIndex] : 1f);

    /// <summary>Advances one playing state by <paramref name="dt"/> seconds and fires the events of its dominant motion.</summary>
    private void Advance(ref Playing p, float dt)
    {
        var s = _bound!.States[p.State];
        var w = Weights(s, _values);
        float before = p.Fresh ? p.Normalized - 1e-6f : p.Normalized;
        float after = p.Normalized + dt * StateSpeed(s) / Length(s, w);
        p.Normalized = after;
        p.Fresh = false;
        int dominant = Dominant(w);
        if (dominant < 0) return;
        var clip = s.MotionClips[dominant];
        if (clip.Events.Length == 0 || after <= before) return;
        for (int i = 0; i < clip.Events.Length; i++)
        {
            var e = clip.Events[i];
            float f = e.Time / clip.Length;
            bool passed = clip.Loop
                ? MathF.Floor(after - f) - MathF.Floor(before - f) > 0f
                : before < f && f <= after;
            if (passed) FireEvent(e);
        }
    }

    private static int Dominant(ReadOnlySpan<float> w)
    {
        int best = -1; float bw = 0f;
        for (int i = 0; i < w.Length; i++) if (w[i] > bw) { bw = w[i]; best = i; }
        return best;
    }

    // Each (behaviour type, event name) resolves once to a typed delegate: firing an event (a footstep, say) then
    // costs a call, not a reflection invoke with its argument arrays and boxing.
    private static readonly Dictionary<(Type, string), Action<Behaviour, string?>?> _eventReceivers = new();

    /// <summary>Calls the event's public method on each enabled behaviour of this object that has one.</summary>
    private void FireEvent(ClipEvent e)
    {
        bool received = false;
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            var receiver = EventReceiver(b.GetType(), e.Function);
            if (receiver is null) continue;
            received = true;
            try { receiver(b, e.Argument); }
            catch (Exception ex) { Runtime.ReportException(ex, b, $"animation event {e.Function}"); }
        }
        if (!received)
        {
            _warned ??= new HashSet<string>(StringComparer.Ordinal);
            if (_warned.Add("event:" + e.Function)) Log.Warning($"Animator on '{OwnerPath}': animation event '{e.Function}' has no receiver.", this);
        }
    }

    /// <summary>
    /// Resolves the receivers of every clip event of <paramref name="controller"/> on this object's behaviours now (as
    /// the animator is made, and when a controller is bound), so that the first footstep or action event in play does
    /// not pay for the reflection.
    /// </summary>
    private void PrepareEventReceivers(AnimatorController? controller)
    {
        if (controller is null || !IsAlive) return;
        var comps = SceneObject.Components;
        foreach (var clip in controller.Clips)
            foreach (var e in clip.Events)
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Behaviour b) EventReceiver(b.GetType(), e.Function);
    }

    private static Action<Behaviour, string?>? EventReceiver(Type type, string name)
    {
        lock (_eventReceivers)
        {
            if (_eventReceivers.TryGetValue((type, name), out var r)) return r;
            MethodInfo? m = null;
            foreach (var cand in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (cand.Name != name) continue;
                var ps = cand.GetParameters();
                if (ps.Length == 0 || ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(int)))
                {
                    m = cand;
                    if (ps.Length == 1) break; // prefer the form that takes the argument
                }
            }
            r = m is null ? null : m.ReturnType != typeof(void) ? ReflectedReceiver(m) : (Action<Behaviour, string?>)typeof(Animator)
                .GetMethod(nameof(BindReceiver), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(m.DeclaringType!)
                .Invoke(null, [m])!;
            _eventReceivers[(type, name)] = r;
            return r;
        }
    }

    // A method with a result (rare for an event) is called through reflection, as it always was.
    private static Action<Behaviour, string?> ReflectedReceiver(MethodInfo m)
    {
        var ps = m.GetParameters();
        return (b, arg) =>
        {
            if (ps.Length == 0) { m.Invoke(b, null); return; }
            object? value = ps[0].ParameterType == typeof(string) ? arg
                : ps[0].ParameterType == typeof(float) ? float.TryParse(arg, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : 0f
                : int.TryParse(arg, out var n) ? n : 0;
            m.Invoke(b, [value]);
        };
    }

    private static Action<Behaviour, string?> BindReceiver<TB>(MethodInfo m) where TB : class
    {
        var ps = m.GetParameters();
        if (ps.Length == 0)
        {
            var call = m.CreateDelegate<Action<TB>>();
            return (b, _) => call((TB)(object)b);
        }
        var type = ps[0].ParameterType;
        if (type == typeof(string))
        {
            var call = m.CreateDelegate<Action<TB, string?>>();
            return (b, arg) => call((TB)(object)b, arg);
        }
        if (type == typeof(float))
        {
            var call = m.CreateDelegate<Action<TB, float>>();
            return (b, arg) => call((TB)(object)b,
                float.TryParse(arg, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : 0f);
        }
        var callInt = m.CreateDelegate<Action<TB, int>>();
        return (b, arg) => callInt((TB)(object)b, int.TryParse(arg, out var n) ? n : 0);
    }
}
