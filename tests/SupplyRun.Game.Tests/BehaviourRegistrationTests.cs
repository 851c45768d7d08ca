namespace SupplyRun.Game.Tests;

/// <summary>The game's and the SDK's behaviours tick for exactly the callbacks they override (registered at compile time).</summary>
public sealed class BehaviourRegistrationTests
{
    [Fact]
    public void Every_behaviour_of_the_game_and_the_sdk_is_registered_as_reflection_sees_it()
    {
        foreach (var assembly in new[] { typeof(SupplyRun.Game.Progression.TextConverter).Assembly, typeof(Sdk.Mediation.MediationSettings).Assembly, typeof(BehaviourRegistrationTests).Assembly })
        {
            Assert.True(RegisteredCallbacks.BehaviourCount(assembly) > 0, assembly.GetName().Name);
            Assert.Empty(RegisteredCallbacks.Mismatches(assembly));
        }
    }
}
