using SupplyRun.Game.Art;
using SupplyRun.Game.Run;

namespace SupplyRun.Game.Scenes.Game;

/// <summary>The menu: the title banner "PregameTopBanner" that moves up at the start, the upgrade area and the start control.</summary>
internal static class MenuBuilder
{
    public static Menu Build(Transform canvas, CarMover truck)
    {
        var menu = UiFactory.Stretch("Menu", canvas);

        var banner = UiFactory.Element(SceneNames.PregameTopBanner, menu.transform, new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(900f, 270f));
        var bannerImage = banner.AddComponent<Image>();
        bannerImage.sprite = SpriteLibrary.Banner;
        bannerImage.raycastTarget = false;
        UiFactory.Label("Title", banner.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 14f), new Vector2(700f, 160f), "SUPPLY RUN", 110f);
        var bannerAnimator = banner.AddComponent<Animator>();
        var restY = banner.rectTransform!.anchoredPosition.Y;
        bannerAnimator.AddState(new AnimationClip("BannerIdle", 1.6f, true, (o, t) =>
            o.rectTransform!.anchoredPosition = new Vector2(0f, restY + (12f * MathF.Sin(t * MathF.PI * 2f)))));
        bannerAnimator.AddState(new AnimationClip(SceneNames.PregameTopBannerMoveUp, 0.5f, false, (o, t) =>
            o.rectTransform!.anchoredPosition = new Vector2(0f, restY + (700f * t * t))));

        // The upgrade buttons are placed here by the upgrade screen.
        var upgrades = UiFactory.Element("UpgradeHolder", menu.transform, new Vector2(0.5f, 0f), new Vector2(0f, 560f), new Vector2(1000f, 300f));

        var start = UiFactory.Button("StartButton", menu.transform, new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(560f, 200f), "START", SpriteLibrary.Button, 96f);
        start.onClick.AddListener(truck.ActivateStart);

        // The start control is not toggled: it slides away by itself when the run starts.
        return new Menu(menu, start, banner, upgrades.transform, [upgrades]);
    }
}
