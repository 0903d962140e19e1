// Creation, enabling, disabling and destruction of components, following the activation rules.
namespace Tillwick.Engine;

public sealed partial class Runtime
{
    /// <summary>Creates (if pending) and enables (if enabled) one component of an object that is active in hierarchy.</summary>
    internal void BringToLife(Component c)
    {
        // Only a Pending component is created. A component that is already Live skips to the
        // enable check, so switching an object off and on enables its behaviours again without
        // creating them twice.
        if (c.Stage == ComponentStage.Pending)
        {
            // Marked Live before the create call, so a nested activation reached from that call
            // does not create the component a second time.
            c.Stage = ComponentStage.Live;
            c.EngineCreate();
        }
        // The state is read again after creation because a created hook may have disabled or
        // destroyed the behaviour or switched its object off.
        if (c is Behaviour b && b.Stage == ComponentStage.Live && b.Enabled && !b.IsEnabledState && b.SceneObject.ActiveInHierarchy)
            EnableBehaviour(b);
    }

    internal void CreateBehaviour(Behaviour b)
    {
        // The hook bits are stored before any hook runs; enabling, disabling and destroying all
        // read them to decide which lists to join and which methods to call.
        b.Hooks = HookTable.For(b.GetType());
        if ((b.Hooks & HookSet.Created) != 0)
        {
            try { b.OnCreated(); }
            catch (Exception e) { ReportException(e, b, "create"); }
        }
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.IsEnabledState || b.Stage != ComponentStage.Live) return;
        // Set before OnEnabled runs, so a behaviour that disables itself in that hook gets past
        // the early return in DisableBehaviour and leaves the lists again.
        b.IsEnabledState = true;
        // A behaviour added while this list is being dispatched lies beyond the count taken at the
        // start of the pass, so its first call comes in the next pass.
        if ((b.Hooks & HookSet.Frame) != 0) _frame.Add(b);
        if ((b.Hooks & HookSet.PhysicsStep) != 0) _physics.Add(b);
        if ((b.Hooks & HookSet.AfterAnimation) != 0) _afterAnimation.Add(b);
        // StartQueued prevents a double entry when a behaviour is switched off and on before
        // RunStarts. If it is still off then, RunStarts drops the entry and clears the flag, and
        // the next enable queues it again.
        if (!b.HasStarted && !b.StartQueued && (b.Hooks & HookSet.Started) != 0) { b.StartQueued = true; _pendingStart.Add(b); }
        if ((b.Hooks & HookSet.Enabled) != 0)
        {
            try { b.OnEnabled(); }
            catch (Exception e) { ReportException(e, b, "enable"); }
        }
    }

    internal void DisableBehaviour(Behaviour b, bool endRoutines)
    {
        // Comes before the enabled check, so routines of a behaviour that is already disabled are
        // ended too.
        if (endRoutines) Routines.StopAll(b, includeDelayed: false);
        if (!b.IsEnabledState) return;
        b.IsEnabledState = false;
        // Remove does nothing for a list the behaviour never joined, so the hook bits need no test
        // here.
        _frame.Remove(b);
        _physics.Remove(b);
        _afterAnimation.Remove(b);
        if ((b.Hooks & HookSet.Disabled) != 0)
        {
            try { b.OnDisabled(); }
            catch (Exception e) { ReportException(e, b, "disable"); }
        }
    }

    /// <summary>After an object's active switch or parent changed: brings the newly active part of its tree to life, or disables the newly inactive part.</summary>
    internal void OnActiveChanged(SceneObject obj, bool wasActive)
    {
        if (Scenes.IsBuilding(obj.Scene)) return;
        var now = obj.ActiveInHierarchy;
        // Switching a child under an inactive parent gives false before and after, so nothing runs
        // until the parent is switched on.
        if (now == wasActive) return;
        if (now) Activate(obj);
        else Deactivate(obj);
    }

    /// <summary>Brings to life every component of the tree under <paramref name="obj"/> that is active in hierarchy, in file order.</summary>
    internal void Activate(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!obj.ActiveInHierarchy) return; // a created hook switched it off again
            BringToLife(comps[i]);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Activate(children[i].SceneObject);
    }

    private void Deactivate(SceneObject obj)
    {
        var comps = obj.Components;
        // Components still Pending were never enabled, so they are passed over and stay Pending
        // until a later activation.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.Stage == ComponentStage.Live) DisableBehaviour(b, endRoutines: true);
        var children = obj.Transform.Children;
        // A child with its own switch off was already inactive, so its whole subtree is skipped.
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) Deactivate(children[i].SceneObject);
    }

    // ---- destruction ----------------------------------------------------------------------------------------

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        _destroyObjects.Add(obj);
        if (!InFrame) { } // applied at the end of the next frame
    }

    internal void QueueDestroy(Component c)
    {
        if (c.IsDestroyed || _destroyComponents.Contains(c)) return;
        _destroyComponents.Add(c);
    }

    internal void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Children first, deepest last-added first, so a parent's destroyed hook still sees a consistent tree.
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyObjectNow(children[i].SceneObject);
        var comps = obj.Components;
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponentCore(comps[i]);
        // Set after the component hooks, which can therefore still see the object as not
        // destroyed.
        obj.IsDestroyed = true;
        var scene = obj.Scene;
        if (obj.Transform.Parent is null) scene?.RemoveRoot(obj);
        obj.Transform.DetachForDestroy();
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        DestroyComponentCore(c);
        // Only a component destroyed on its own is taken out of its owner's list; when the whole
        // object goes, the list is left as it is.
        c.OwnerOrNull?.RemoveComponent(c);
    }

    private void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed) return;
        // Read before Stage changes: a component that was never created gets neither the destroyed
        // hook nor EngineDestroy.
        var wasLive = c.Stage == ComponentStage.Live;
        if (c is Behaviour b)
        {
            if (wasLive) DisableBehaviour(b, endRoutines: true);
            // Disabling spares the delayed routines; destruction ends those as well.
            Routines.StopAll(b, includeDelayed: true);
            _pendingStart.Remove(b);
            // Set before OnDestroyed, so Get no longer returns this component from inside the hook
            // and a nested destroy of it returns at once.
            c.Stage = ComponentStage.Destroyed;
            if (wasLive && (b.Hooks & HookSet.Destroyed) != 0)
            {
                try { b.OnDestroyed(); }
                catch (Exception e) { ReportException(e, b, "destroy"); }
            }
        }
        else c.Stage = ComponentStage.Destroyed;
        if (wasLive)
        {
            try { c.EngineDestroy(); }
            catch (Exception e) { ReportException(e, c, "destroy"); }
        }
    }
}
