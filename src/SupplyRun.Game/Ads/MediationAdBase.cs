namespace SupplyRun.Game.Ads;

/// <summary>A unit base for mediation adapters; nothing derives from it.</summary>
public abstract class MediationAdBase : ZebAdBase
{
}
