namespace SupplyRun.Game.Services;

/// <summary>Constants of the publisher services.</summary>
public static class ZebConstants
{
    /// <summary>The namespace word of the services; their saved keys begin with it.</summary>
    public const string ZebNamespace = "ZEB";
}
