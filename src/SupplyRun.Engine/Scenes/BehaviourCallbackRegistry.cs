using System.Collections.Concurrent;
using System.ComponentModel;

namespace SupplyRun.Engine.Scenes;

/// <summary>
/// Which callbacks each behaviour type overrides, found at compile time: the engine's generator
/// (<c>SupplyRun.Engine.Generators</c>, referenced as an analyzer by every project) writes one registration per
/// behaviour type of an assembly, run when the assembly loads. No reflection, so a native build ticks the same.
/// </summary>
public static class BehaviourCallbackRegistry
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> ByType = new();

    /// <summary>Called by the generated registrations; <paramref name="type"/> is a behaviour type (an open one for a generic behaviour).</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Register(Type type, BehaviourCallbacks callbacks) => ByType[type] = callbacks;

    /// <summary>The callbacks of <paramref name="type"/>; throws when its assembly was built without the generator.</summary>
    public static BehaviourCallbacks Of(Type type)
    {
        if (ByType.TryGetValue(type, out var callbacks)
            || (type.IsGenericType && ByType.TryGetValue(type.GetGenericTypeDefinition(), out callbacks)))
        {
            return callbacks;
        }

        throw new InvalidOperationException(
            $"The behaviour {type.FullName} has no registered callbacks: its project must reference SupplyRun.Engine.Generators as an analyzer (Directory.Build.props does for every project of the repository).");
    }
}
