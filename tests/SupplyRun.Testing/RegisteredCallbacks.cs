using System.Reflection;
using System.Runtime.CompilerServices;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Testing;

/// <summary>
/// Holds the callbacks registered at compile time against what reflection finds on the same behaviour types:
/// the overrides of <see cref="Behaviour"/>'s ticks and broadcasts (of the type or its bases) and the pause mark.
/// </summary>
public static class RegisteredCallbacks
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Every concrete behaviour type of <paramref name="assembly"/> whose registration differs, as "type: registered, found".</summary>
    public static List<string> Mismatches(Assembly assembly)
    {
        // The registrations run when the assembly's code is first used; a reflected type alone does not trigger them.
        RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        var mismatches = new List<string>();
        foreach (var type in assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Behaviour)) && !t.IsAbstract))
        {
            var found = Reflected(type);
            var registered = BehaviourCallbackRegistry.Of(type);
            if (registered != found)
            {
                mismatches.Add($"{type.FullName}: {registered}, {found}");
            }
        }

        return mismatches;
    }

    public static int BehaviourCount(Assembly assembly) => assembly.GetTypes().Count(t => t.IsSubclassOf(typeof(Behaviour)) && !t.IsAbstract);

    private static BehaviourCallbacks Reflected(Type type)
    {
        var found = BehaviourCallbacks.None;
        (string Name, Type[] Parameters, BehaviourCallbacks Flag)[] ticked =
        [
            ("FixedUpdate", [], BehaviourCallbacks.FixedUpdate),
            ("Update", [], BehaviourCallbacks.Update),
            ("LateUpdate", [], BehaviourCallbacks.LateUpdate),
            ("OnApplicationPause", [typeof(bool)], BehaviourCallbacks.ApplicationPause),
            ("OnApplicationQuit", [], BehaviourCallbacks.ApplicationQuit),
        ];
        foreach (var (name, parameters, flag) in ticked)
        {
            var method = type.GetMethod(name, Instance, parameters);
            if (method != null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour))
            {
                found |= flag;
            }
        }

        return type.IsDefined(typeof(RunsWhilePausedAttribute), inherit: true) ? found | BehaviourCallbacks.RunsWhilePaused : found;
    }
}
