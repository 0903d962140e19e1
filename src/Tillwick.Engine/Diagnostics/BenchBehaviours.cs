// Components of the engine's benchmark scene: many objects with a small frame hook and many waiting routines.
using System.Collections;

namespace Tillwick.Engine.Diagnostics;

/// <summary>Does a little arithmetic every frame.</summary>
public sealed class BenchWorker : Behaviour
{
    public float Value;
    public float Rate = 1.0001f;

    protected internal override void OnFrame()
    {
        Value = Value * Rate + 0.5f;
        if (Value > 1000f) Value = 0f;
    }
}

/// <summary>Runs one routine that waits in game time, forever.</summary>
public sealed class BenchWaiter : Behaviour
{
    public float Seconds = 0.5f;
    public int Wakes;

    protected internal override void OnStarted() => StartRoutine(Loop());

    private IEnumerator Loop()
    {
        var wait = Wait.Seconds(Seconds);
        while (true)
        {
            yield return wait;
            Wakes++;
        }
    }
}

/// <summary>Creates the benchmark's objects when it comes to life.</summary>
public sealed class BenchSpawner : Behaviour
{
    public int Workers = 10000;
    public int Waiters = 1000;

    protected internal override void OnCreated()
    {
        for (int i = 0; i < Workers; i++)
        {
            var o = new SceneObject("Worker" + i);
            o.Transform.SetParent(Transform, keepWorld: false);
            o.Add(new BenchWorker { Value = i % 100 });
        }
        for (int i = 0; i < Waiters; i++)
        {
            var o = new SceneObject("Waiter" + i);
            o.Transform.SetParent(Transform, keepWorld: false);
            o.Add(new BenchWaiter { Seconds = 0.25f + (i % 8) * 0.125f });
        }
    }
}

/// <summary>Holds one reference, so building a scene of them exercises reference resolution.</summary>
public sealed class BenchPointer : Component
{
    public Transform? target;
}
