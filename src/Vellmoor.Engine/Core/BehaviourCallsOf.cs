/*
 * Reflects on a behaviour type to see which per-frame methods it overrides, and caches the flags
 * that decide which of the runtime's call lists a behaviour joins and later leaves.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vellmoor.Engine;

/// <summary>The per-frame calls of each behaviour type, found by override once.</summary>
internal static class BehaviourCallsOf
{
    private static readonly ConcurrentDictionary<Type, BehaviourCalls> Cache = new();

    public static BehaviourCalls For(Type type) => Cache.GetOrAdd(type, Find);

    private static BehaviourCalls Find(Type type)
    {
        var calls = BehaviourCalls.None;
        if (Overrides(type, nameof(Behaviour.Update))) calls |= BehaviourCalls.Update;
        if (Overrides(type, nameof(Behaviour.LateUpdate))) calls |= BehaviourCalls.LateUpdate;
        if (Overrides(type, nameof(Behaviour.FixedUpdate))) calls |= BehaviourCalls.FixedUpdate;
        if (Overrides(type, nameof(Behaviour.OnGUI))) calls |= BehaviourCalls.OnGui;
        return calls;
    }

    /// <summary>
    /// GetMethod finds the most derived declaration, so Behaviour is the declaring type only when
    /// no class below it overrides the method.
    /// </summary>
    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}
