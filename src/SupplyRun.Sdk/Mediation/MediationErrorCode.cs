namespace SupplyRun.Sdk.Mediation;

/// <summary>Error codes of the mediation SDK, as its ad networks report them.</summary>
public enum MediationErrorCode
{
    /// <summary>No ad network had an ad for this request.</summary>
    NoFill = 204,

    /// <summary>The ad networks did not answer within the load time-out.</summary>
    NetworkTimeout = -1001,

    /// <summary>A full-screen ad was asked to show while another one is on screen.</summary>
    FullscreenAdAlreadyShowing = -23,

    /// <summary>A full-screen ad was asked to show before one had loaded.</summary>
    FullscreenAdNotReady = -24,

    /// <summary>The ad was loaded but could not be put on screen.</summary>
    AdDisplayFailed = -4205,

    /// <summary>A request came before the SDK finished initialising.</summary>
    SdkNotInitialized = -5601,

    /// <summary>The request named no ad unit.</summary>
    InvalidAdUnitId = -5603,
}
