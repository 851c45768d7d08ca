/*
 * Looks up the interstitial unit in Start, subscribes to its ready event and switches on the
 * button beside it at each load reported after that. OnDestroy ends the subscription.
 */
using SupplyRun.Game.Services;

namespace SupplyRun.Game.Ads;

/// <summary>Example: makes its button clickable when the interstitial reports that it is ready.</summary>
public sealed class InterButtonDemo : Behaviour
{
    public GameObject? ZebServicesObject;
    private ZebInter? _inter;
    private Button? _buttonRef;

    protected override void Start()
    {
        ZebServicesObject = GameObject.Find(ZebManager.ObjectName);
        // Asks by base class, so the MediationInter that ZebAdManager adds to the services object
        // is found.
        _inter = ZebServicesObject?.GetComponent<ZebInter>();
        _buttonRef = GetComponent<Button>();
        if (_inter == null)
        {
            Log.Error("InterButtonDemo found no interstitial unit on \"" + ZebManager.ObjectName + "\".");
            return;
        }

        _inter.OnAdReadyEvent += OnInterReady;
    }

    protected override void OnDestroy()
    {
        if (_inter != null)
        {
            _inter.OnAdReadyEvent -= OnInterReady;
        }
    }

    private void OnInterReady()
    {
        Log.Debug("InterButtonDemo OnInterReady");
        // Without a Button on this object the event is only logged.
        if (_buttonRef != null)
        {
            _buttonRef.interactable = true;
        }
    }
}
