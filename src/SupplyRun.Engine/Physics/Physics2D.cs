using SupplyRun.Engine.Hosting;

namespace SupplyRun.Engine.Physics;

/// <summary>
/// Settings of the running host's physics: which layers' colliders meet. Colliders on layers that do not meet
/// never report a contact and cost the physics step nothing, however many of them crowd together.
/// </summary>
public static class Physics2D
{
    /// <summary>Stops (or, with <paramref name="ignore"/> false, restores) contacts between two layers, 0 to 31.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        EngineContext.Current.Physics.Layers.Ignore(layer1, layer2, ignore);

    /// <summary>True when colliders of the two layers never meet.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        LayerMatrix.Check(layer1);
        LayerMatrix.Check(layer2);
        return !EngineContext.Current.Physics.Layers.Meet(layer1, layer2);
    }
}
