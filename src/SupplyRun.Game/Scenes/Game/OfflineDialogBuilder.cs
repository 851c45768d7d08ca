/*
 * Builds the offline-earnings dialog hidden and returns the parts that must be filled in or
 * switched later. GameSceneBuilder gives them to the game manager; the claim button tells that
 * manager to close the dialog, then hides it.
 */
using SupplyRun.Game.Ads;
using SupplyRun.Game.Art;
using SupplyRun.Game.Run;

namespace SupplyRun.Game.Scenes.Game;

/// <summary>The offline-earnings dialog: the amount, the rewarded-video button and the claim control.</summary>
internal static class OfflineDialogBuilder
{
    public static (GameObject popUp, Text amount, Text away, Button adButton) Build(Transform canvas)
    {
        var popUp = UiFactory.Stretch("OfflinePopUp", canvas);
        var dim = popUp.AddComponent<Image>();
        dim.color = Palette.Outline.WithAlpha(0.6f);
        var panel = UiFactory.Picture("OfflinePanel", popUp.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 900f), SpriteLibrary.Panel);
        // Top to bottom: title, coin, amount and time away, then the two controls, each clear of the next.
        UiFactory.Label("OfflineTitle", panel.transform, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(780f, 140f), "WELCOME BACK", 86f);
        UiFactory.Picture("OfflineIcon", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 180f), new Vector2(150f, 150f), SpriteLibrary.CashIcon);
        var amount = UiFactory.Label("OfflineEarningText", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 58f), new Vector2(780f, 110f), "Cash $0", 76f);
        var away = UiFactory.Label("OfflineAwayText", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -18f), new Vector2(780f, 60f), "", 48f);
        away.color = Palette.Glass;
        // The buttons are measured up from the panel's bottom edge, the texts from its top or
        // middle: on the 900-high panel, 300 up is 150 below the middle.
        var adButton = UiFactory.Button("OfflineAdButton", panel.transform, new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(560f, 170f), "x2 CASH", SpriteLibrary.GoldButton, 72f);
        // The handler is bound to the component added to this same button object, so the two share
        // one lifetime.
        adButton.onClick.AddListener(adButton.gameObject.AddComponent<ZebRvButtonBrixel>().ShowRv);
        var claim = UiFactory.Button("ClaimButton", panel.transform, new Vector2(0.5f, 0f), new Vector2(0f, 115f), new Vector2(480f, 150f), "CLAIM", SpriteLibrary.Button, 68f);
        // GameManager.gm is read when the button is pressed, not while the dialog is built.
        claim.onClick.AddListener(() =>
        {
            GameManager.gm.CloseOfflineEarningsDialog();
            popUp.SetActive(false);
        });
        // Hidden only after all children are in place; the caller shows it through the returned
        // popUp.
        popUp.SetActive(false);
        return (popUp, amount, away, adButton);
    }
}
