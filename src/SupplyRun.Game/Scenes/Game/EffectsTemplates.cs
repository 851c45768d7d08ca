using SupplyRun.Game.Art;
using SupplyRun.Game.RoundEnd;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Scenes.Game;

/// <summary>Templates of the end screen's effects. Made once per scene build, like the road's templates.</summary>
internal static class EffectsTemplates
{
    /// <summary>The collected-supply pop-up. Its name "EndPopUp" makes the pool keep its clones under "EndPopupSpawnPoint".</summary>
    public static Prefab EndPopUp() => new("EndPopUp", () =>
    {
        var popUp = new GameObject("EndPopUp", isUi: true);
        popUp.rectTransform!.sizeDelta = RoundEndTuning.PopUpSize;
        var image = popUp.AddComponent<Image>();
        image.sprite = SpriteLibrary.Scraps[0];
        image.preserveAspect = true;
        image.raycastTarget = false;
        popUp.AddComponent<PopUpAppear>();
        return popUp;
    });
}
