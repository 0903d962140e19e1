// Kits that run once a frame at a fixed point of the frame (physics world, animators, camera brain, UI, audio).
namespace Tillwick.Engine;

public enum FrameStage
{
    /// <summary>Before anything else: input sources are polled.</summary>
    Input,
    /// <summary>Inside each physics step, after the physics-step hooks.</summary>
    PhysicsStep,
    /// <summary>After routines: animators evaluate, apply root motion and run the IK pass.</summary>
    Animation,
    /// <summary>After the after-animation hooks: the camera brain places the camera.</summary>
    Camera,
    /// <summary>Last before the end of the frame: UI layout and pointer handling.</summary>
    Interface,
}

/// <summary>
/// A per-runtime kit. Get one with <see cref="Runtime.GetSystem{T}"/>; it is created on first use and runs at its
/// <see cref="Stage"/> every frame, in creation order within a stage.
/// </summary>
public abstract class EngineSystem
{
    public abstract FrameStage Stage { get; }
    public abstract void Run();
    /// <summary>Called when the runtime is torn down (tests, exit).</summary>
    public virtual void Shutdown() { }
}
