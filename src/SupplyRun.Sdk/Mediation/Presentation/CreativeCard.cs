using System.Numerics;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.UI;

namespace SupplyRun.Sdk.Mediation.Presentation;

/// <summary>The body of a full-screen test ad: a coloured scene, the advertised game's name and a call to action.</summary>
internal sealed class CreativeCard
{
    private readonly Image art;
    private readonly Image accent;
    private readonly Text title;
    private readonly Text tagline;
    private readonly Text callToAction;
    private readonly Image callToActionFace;
    private AdInfo? info;

    public CreativeCard(Transform parent, string name, Vector2 position, Vector2 size, MediationRuntime runtime)
    {
        var card = OverlayUi.Panel(name, parent, new Vector2(0.5f, 0.5f), position, size, OverlayUi.Paper, catchesPresses: true);
        art = OverlayUi.Panel("AdArt", card.transform, new Vector2(0.5f, 1f), new Vector2(0f, -(size.X - 60f) / 2f - 30f), new Vector2(size.X - 60f, size.X - 60f), OverlayUi.Muted);
        accent = OverlayUi.Panel("AdArtAccent", art.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X * 0.42f, size.X * 0.42f), OverlayUi.Badge);
        title = OverlayUi.Label("AdTitle", card.transform, new Vector2(0.5f, 0f), new Vector2(0f, 400f), new Vector2(size.X - 60f, 90f), "", 70f, OverlayUi.Ink);
        tagline = OverlayUi.Label("AdTagline", card.transform, new Vector2(0.5f, 0f), new Vector2(0f, 280f), new Vector2(size.X - 60f, 120f), "", 42f, OverlayUi.Muted);
        var button = OverlayUi.Button("AdCallToAction", card.transform, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(560f, 140f), "", 58f, OverlayUi.Badge, OverlayUi.Ink);
        callToActionFace = button.GetComponent<Image>()!;
        callToAction = button.GetComponentInChildren<Text>()!;
        button.onClick.AddListener(() =>
        {
            if (info is { } shown)
            {
                runtime.Clicked(shown);
            }
        });
        var badge = OverlayUi.Panel("AdBadge", card.transform, new Vector2(0f, 1f), new Vector2(70f, -45f), new Vector2(90f, 50f), OverlayUi.Badge);
        OverlayUi.Label("Text", badge.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90f, 50f), "Ad", 34f, OverlayUi.Ink);
    }

    public void Show(AdInfo shown, AdCreative creative)
    {
        info = shown;
        art.color = creative.Colour;
        accent.color = creative.Accent;
        title.text = creative.Title;
        tagline.text = creative.Tagline;
        callToAction.text = creative.CallToAction;
        callToActionFace.color = creative.Accent;
    }

    /// <summary>A gentle pulse of the art's centre piece, so the ad looks alive.</summary>
    public void Animate(float seconds)
    {
        var scale = 1f + (0.06f * MathF.Sin(seconds * 3f));
        accent.transform.localScale = new Vector3(scale, scale, 1f);
    }
}
