using SupplyRun.Game.Ads;
using SupplyRun.Game.Art;
using SupplyRun.Game.RoundEnd;

namespace SupplyRun.Game.Scenes.Game;

/// <summary>The end-of-run screen: the run's total, the rewarded-video button and the return control.</summary>
internal static class EndScreenBuilder
{
    public static (GameObject screen, Button adButton) Build(Transform canvas, ButtonManager buttons)
    {
        var screen = UiFactory.Stretch("EndScreen", canvas);
        var dim = screen.AddComponent<Image>();
        dim.color = Palette.Outline.WithAlpha(0.6f);

        var panel = UiFactory.Picture("EndPanel", screen.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(900f, 1000f), SpriteLibrary.Panel);
        UiFactory.Label("EndTitle", panel.transform, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(800f, 160f), "ROUND OVER", 100f);
        var total = UiFactory.Label("TotalText", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(800f, 140f), "Total Cash $0", 80f);
        UiFactory.Element("EndPopupSpawnPoint", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 250f), new Vector2(10f, 10f));

        var adButton = UiFactory.Button("EndAdButton", panel.transform, new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(600f, 190f), "x2 CASH", SpriteLibrary.GoldButton, 80f);
        adButton.onClick.AddListener(adButton.gameObject.AddComponent<ZebRvButtonBrixel>().ShowRv);
        var back = UiFactory.Button("ReturnButton", panel.transform, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(520f, 170f), "CONTINUE", SpriteLibrary.Button, 72f);
        back.onClick.AddListener(buttons.RestartGame);

        var activator = screen.AddComponent<ObjectActivator>();
        activator.totalText = total;
        return (screen, adButton);
    }
}
