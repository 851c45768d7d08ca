/*
 * Looks up the rewarded-video unit in Start, subscribes to its ready event and switches on the
 * button beside it at each load reported after that. OnDestroy ends the subscription.
 */
using SupplyRun.Game.Services;

namespace SupplyRun.Game.Ads;

/// <summary>Example: makes its button clickable when the rewarded video reports that it is ready.</summary>
public sealed class RvButtonDemo : Behaviour
{
    public GameObject? ZebServicesObject;
    private ZebRewarded? _rv;
    private Button? _buttonRef;

    protected override void Start()
    {
        ZebServicesObject = GameObject.Find(ZebManager.ObjectName);
        // The base class is enough to find the MediationRv that ZebAdManager adds to the services
        // object.
        _rv = ZebServicesObject?.GetComponent<ZebRewarded>();
        _buttonRef = GetComponent<Button>();
        if (_rv == null)
        {
            Log.Error("RvButtonDemo found no rewarded-video unit on \"" + ZebManager.ObjectName + "\".");
            return;
        }

        _rv.OnAdReadyEvent += OnRvReady;
    }

    protected override void OnDestroy()
    {
        // Null when Start found no unit, and then there is nothing to unsubscribe.
        if (_rv != null)
        {
            _rv.OnAdReadyEvent -= OnRvReady;
        }
    }

    private void OnRvReady()
    {
        Log.Debug("RvButtonDemo OnRvReady");
        if (_buttonRef != null)
        {
            _buttonRef.interactable = true;
        }
    }
}
