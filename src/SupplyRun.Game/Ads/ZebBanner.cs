namespace SupplyRun.Game.Ads;

/// <summary>Marks a banner unit; only its mediation adapter is ever created.</summary>
public class ZebBanner : ZebAdBase
{
    public override void LoadAd() => throw new NotImplementedException();

    public override bool Show() => throw new NotImplementedException();

    protected override void OnDestroy() => throw new NotImplementedException();
}
