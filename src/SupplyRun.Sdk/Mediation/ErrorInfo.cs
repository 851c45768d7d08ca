/*
 * Pairs a mediation error code with a readable message; the internal factories fix the code and
 * wording, so their callers supply only what varies: the seconds waited or the ad unit identifier.
 */
namespace SupplyRun.Sdk.Mediation;

/// <summary>Why a load or a display failed.</summary>
public sealed record ErrorInfo(MediationErrorCode Code, string Message)
{
    /// <summary>
    /// Replaces the text a record generates for itself; the cast prints the code's number rather
    /// than its enum name.
    /// </summary>
    public override string ToString() => $"{Message} (code {(int)Code})";

    internal static ErrorInfo NoFill() => new(MediationErrorCode.NoFill, "No Fill");

    /// <summary>
    /// The format keeps at most one decimal and drops a trailing zero: 10 reads "10", 2.5 reads
    /// "2.5" (separator by current culture).
    /// </summary>
    internal static ErrorInfo Timeout(double seconds) =>
        new(MediationErrorCode.NetworkTimeout, $"The ad request timed out after {seconds:0.#} seconds");

    internal static ErrorInfo AlreadyShowing() =>
        new(MediationErrorCode.FullscreenAdAlreadyShowing, "Attempting to show ad when another fullscreen ad is already showing");

    internal static ErrorInfo NotReady(string adUnitId) =>
        new(MediationErrorCode.FullscreenAdNotReady, $"Attempting to show ad that is not ready for ad unit \"{adUnitId}\"");

    internal static ErrorInfo DisplayFailed() => new(MediationErrorCode.AdDisplayFailed, "The ad could not be displayed");

    internal static ErrorInfo NotInitialized() =>
        new(MediationErrorCode.SdkNotInitialized, "The mediation SDK is not initialized; initialize it before loading ads");

    internal static ErrorInfo EmptyAdUnitId() => new(MediationErrorCode.InvalidAdUnitId, "Ad unit id is empty");
}
