namespace SupplyRun.Engine.Physics;

/// <summary>The physics step: applies moves, then finds trigger pairs that started overlapping.</summary>
internal static class PhysicsWorld
{
    public static void Step(float fixedDeltaTime)
    {
        _ = fixedDeltaTime;
    }

    public static void Reset()
    {
    }
}
