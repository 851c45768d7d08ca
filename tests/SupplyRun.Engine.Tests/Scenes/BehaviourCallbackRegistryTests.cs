/*
 * Compares the callback flags that BehaviourCallbackRegistry holds for a type with what the type
 * really overrides. Small nested behaviours cover inherited overrides and the inherited pause mark
 * with hand-written flags, and a sweep then checks all behaviours of the engine and test
 * assemblies through RegisteredCallbacks.
 */
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Tests.Scenes;

/// <summary>The callbacks registered at compile time are the ones each behaviour type overrides, bases included.</summary>
public sealed class BehaviourCallbackRegistryTests
{
    /// <summary>
    /// Holds the LateUpdate override that UpdateOverLateBase must be credited with although it does
    /// not declare it.
    /// </summary>
    internal abstract class LateBase : Behaviour
    {
        protected override void LateUpdate()
        {
        }
    }

    /// <summary>
    /// Carries only the attribute, so the flag has to come from the mark itself and reach derived
    /// types as well.
    /// </summary>
    [RunsWhilePaused]
    internal class PausingBase : Behaviour
    {
    }

    internal sealed class UpdateOverLateBase : LateBase
    {
        protected override void Update()
        {
        }
    }

    internal sealed class InheritsThePauseMark : PausingBase
    {
        protected override void OnApplicationPause(bool paused)
        {
        }
    }

    /// <summary>
    /// Overrides Start alone and is expected to have no flags, so Start is not among the callbacks
    /// the registry reports.
    /// </summary>
    internal sealed class Idle : Behaviour
    {
        protected override void Start()
        {
        }
    }

    [Theory]
    [InlineData(typeof(UpdateOverLateBase), BehaviourCallbacks.Update | BehaviourCallbacks.LateUpdate)]
    [InlineData(typeof(InheritsThePauseMark), BehaviourCallbacks.ApplicationPause | BehaviourCallbacks.RunsWhilePaused)]
    [InlineData(typeof(PausingBase), BehaviourCallbacks.RunsWhilePaused)]
    [InlineData(typeof(Idle), BehaviourCallbacks.None)]
    public void Overrides_of_the_type_and_its_bases_are_registered(Type type, BehaviourCallbacks expected)
    {
        Assert.Equal(expected, BehaviourCallbackRegistry.Of(type));
    }

    [Fact]
    public void Every_behaviour_of_the_engine_and_its_tests_is_registered_as_reflection_sees_it()
    {
        foreach (var assembly in new[] { typeof(Behaviour).Assembly, typeof(BehaviourCallbackRegistryTests).Assembly })
        {
            // Guards the next check, since an assembly with no behaviours found would have no
            // mismatches either.
            Assert.True(RegisteredCallbacks.BehaviourCount(assembly) > 0, assembly.GetName().Name);
            Assert.Empty(RegisteredCallbacks.Mismatches(assembly));
        }
    }
}
