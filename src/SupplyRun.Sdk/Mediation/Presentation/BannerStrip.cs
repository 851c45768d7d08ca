/*
 * Draws the one banner strip that banner units share. Build creates it hidden with its parts and
 * press handler; Show then refills and places it for each new ad, and Hide takes it away. The
 * field holding the current ad links the two sides: Show sets it, Hide clears it, and the press
 * handler reads it to tell the runtime which ad was clicked.
 */
using System.Numerics;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.UI;

namespace SupplyRun.Sdk.Mediation.Presentation;

/// <summary>The banner: a strip at the bottom centre (or top) of the screen with the current test ad.</summary>
internal sealed class BannerStrip : Behaviour
{
    // About a phone banner's 50 points of a 800-point-high screen.
    public static readonly Vector2 Size = new(1000f, 120f);

    /// <summary>
    /// Assigned by Build straight after AddComponent, which is why these start as null; Show relies
    /// on them being set.
    /// </summary>
    private Image background = null!;
    private Image icon = null!;
    private Text title = null!;
    private Text tagline = null!;
    /// <summary>
    /// The ad now on the strip, or null while it is hidden.
    /// </summary>
    private AdInfo? showing;

    public static BannerStrip Build(Transform canvas, MediationRuntime runtime)
    {
        var strip = OverlayUi.Element("MediationBanner", canvas, new Vector2(0.5f, 0f), new Vector2(0f, Size.Y / 2f), Size);
        var banner = strip.AddComponent<BannerStrip>();
        banner.background = strip.AddComponent<Image>();
        banner.background.color = OverlayUi.Paper;
        var button = strip.AddComponent<Button>();
        button.targetGraphic = banner.background;
        // Attached once and reads the current ad at the moment of the press, so a refresh that
        // swaps the ad needs no new listener. With no ad set, a press reports nothing.
        button.onClick.AddListener(() =>
        {
            if (banner.showing is { } info)
            {
                runtime.Clicked(info);
            }
        });

        banner.icon = OverlayUi.Panel("BannerIcon", strip.transform, new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(96f, 96f), OverlayUi.Muted);
        banner.title = OverlayUi.Label("BannerTitle", strip.transform, new Vector2(0f, 0.5f), new Vector2(470f, 22f), new Vector2(680f, 52f), "", 40f, OverlayUi.Ink);
        banner.title.alignment = TextAnchor.MiddleLeft;
        banner.tagline = OverlayUi.Label("BannerTagline", strip.transform, new Vector2(0f, 0.5f), new Vector2(470f, -26f), new Vector2(680f, 44f), "", 26f, OverlayUi.Muted);
        banner.tagline.alignment = TextAnchor.MiddleLeft;
        var badge = OverlayUi.Panel("BannerAdBadge", strip.transform, new Vector2(1f, 1f), new Vector2(-40f, -20f), new Vector2(60f, 32f), OverlayUi.Badge);
        OverlayUi.Label("Text", badge.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60f, 32f), "Ad", 24f, OverlayUi.Ink);
        strip.SetActive(false);
        return banner;
    }

    /// <summary>
    /// Serves both the first showing and later refreshes: it overwrites the colours, texts and
    /// place of the same strip, so a changed position takes effect here.
    /// </summary>
    public void Show(AdInfo info, BannerPosition position, int creativeIndex)
    {
        var creative = AdCreative.Pick(creativeIndex);
        showing = info;
        icon.color = creative.Colour;
        title.text = creative.Title;
        tagline.text = creative.BannerLine;
        var rect = gameObject.rectTransform!;
        var top = position == BannerPosition.TopCenter;
        rect.SetAnchor(new Vector2(0.5f, top ? 1f : 0f));
        // The offset is half the strip's height of 120, directed into the screen: 60 up from the
        // bottom edge, or -60 from the top. It must change sign together with the anchor, or the
        // strip would be pushed outwards.
        rect.anchoredPosition = new Vector2(0f, top ? -Size.Y / 2f : Size.Y / 2f);
        gameObject.SetActive(true);
    }

    public void Hide()
    {
        showing = null;
        gameObject.SetActive(false);
    }
}
