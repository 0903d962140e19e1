/*
 * Checks HookTable.For against a slower reference that looks up each hook by name and parameter
 * types. ByLookUp builds a HookSet from the Hooks table, and the test compares the two for the
 * non-generic behaviour types of the engine and of this test assembly. The private nested classes
 * add cases of inheritance, overloading and hiding.
 */
using System.Reflection;

namespace Tillwick.Engine.Tests;

public class HookTableTests
{
    private static readonly (string Name, Type[] Args, HookSet Flag)[] Hooks =
    [
        ("OnCreated", Type.EmptyTypes, HookSet.Created), ("OnEnabled", Type.EmptyTypes, HookSet.Enabled),
        ("OnStarted", Type.EmptyTypes, HookSet.Started), ("OnFrame", Type.EmptyTypes, HookSet.Frame),
        ("OnPhysicsStep", Type.EmptyTypes, HookSet.PhysicsStep), ("OnAfterAnimation", Type.EmptyTypes, HookSet.AfterAnimation),
        ("OnRootMotion", Type.EmptyTypes, HookSet.RootDisplacement), ("OnIKPass", [typeof(int)], HookSet.IKPass),
        ("OnTriggerEntered", [typeof(Component)], HookSet.TriggerEntered), ("OnTriggerLeft", [typeof(Component)], HookSet.TriggerLeft),
        ("OnDisabled", Type.EmptyTypes, HookSet.Disabled), ("OnDestroyed", Type.EmptyTypes, HookSet.Destroyed),
    ];

    // The hooks as a look-up of each by name and parameters finds them.
    private static HookSet ByLookUp(Type type)
    {
        HookSet set = 0;
        foreach (var (name, args, flag) in Hooks)
        {
            // The parameter types must match, and inherited methods are found too. A hook still
            // declared by Behaviour itself was not overridden, so it sets no flag.
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, args, null);
            if (m is not null && m.DeclaringType != typeof(Behaviour)) set |= flag;
        }
        return set;
    }

    private class Base : Behaviour { protected internal override void OnFrame() { } }
    private sealed class Derived : Base
    {
        protected internal override void OnCreated() { }
        /// <summary>
        /// Shares a hook's name but takes an int, so the look-up for no parameters passes it by and
        /// Enabled stays unset.
        /// </summary>
        public void OnEnabled(int notAHook) { _ = notAHook; }
        protected internal override void OnIKPass(int layer) { }
    }
    private sealed class Hiding : Behaviour { public new void OnStarted() { } }

    [Fact]
    public void Every_behaviour_type_has_the_hooks_a_look_up_by_name_finds()
    {
        var types = typeof(Behaviour).Assembly.GetTypes().Concat(typeof(HookTableTests).Assembly.GetTypes())
            .Where(t => typeof(Behaviour).IsAssignableFrom(t) && !t.ContainsGenericParameters).ToList();
        Assert.True(types.Count > 40);
        foreach (var t in types) Assert.True(ByLookUp(t) == HookTable.For(t), t.FullName);
        // Frame comes from Base, the other two from Derived itself.
        Assert.Equal(HookSet.Frame | HookSet.Created | HookSet.IKPass, HookTable.For(typeof(Derived)));
        // A method that hides the hook with "new" counts as well, because its declaring type is no
        // longer Behaviour.
        Assert.Equal(HookSet.Started, HookTable.For(typeof(Hiding)));
    }
}
