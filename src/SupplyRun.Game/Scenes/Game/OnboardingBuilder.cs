using SupplyRun.Game.Art;
using SupplyRun.Game.RoundEnd;

namespace SupplyRun.Game.Scenes.Game;

/// <summary>The first-run onboarding overlay: a hint to drag, and a control that resumes the game.</summary>
internal static class OnboardingBuilder
{
    public static GameObject Build(Transform canvas, ButtonManager buttons)
    {
        var overlay = UiFactory.Stretch("Onboarding", canvas);
        var dim = overlay.AddComponent<Image>();
        dim.color = Palette.Outline.WithAlpha(0.45f);
        UiFactory.Label("OnboardingText", overlay.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 300f), new Vector2(900f, 200f), "DRAG TO STEER", 100f);
        UiFactory.Picture("OnboardingHand", overlay.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(200f, 240f), SpriteLibrary.Hand);
        var close = UiFactory.Button("OnboardingClose", overlay.transform, new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(480f, 170f), "GOT IT", SpriteLibrary.Button, 72f);
        close.onClick.AddListener(() => buttons.CloseOnboarding(overlay));
        overlay.SetActive(false);
        return overlay;
    }
}
