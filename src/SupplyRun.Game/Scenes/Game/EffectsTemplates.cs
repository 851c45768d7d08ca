using SupplyRun.Game.Art;
using SupplyRun.Game.RoundEnd;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Scenes.Game;

/// <summary>Templates of the end screen's effects. Made once per scene build, like the road's templates.</summary>
internal static class EffectsTemplates
{
    /// <summary>
    /// The collected-supply pop-up. Its root is a plain object named "EndPopUp", so the pool keeps the clones under
    /// "EndPopupSpawnPoint" (above the end screen) rather than with the floating labels; the picture is its child.
    /// </summary>
    public static Prefab EndPopUp() => new("EndPopUp", () =>
    {
        var popUp = new GameObject("EndPopUp");
        var picture = new GameObject("Picture", isUi: true);
        picture.transform.SetParent(popUp.transform, false);
        picture.rectTransform!.sizeDelta = RoundEndTuning.PopUpSize;
        var image = picture.AddComponent<Image>();
        image.sprite = SpriteLibrary.Scraps[0];
        image.preserveAspect = true;
        image.raycastTarget = false;
        picture.AddComponent<PopUpAppear>().spreadAcross = RoundEndTuning.PopUpSpreadAcross;
        return popUp;
    });
}
