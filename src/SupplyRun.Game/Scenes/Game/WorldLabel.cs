using SupplyRun.Game.Run;

namespace SupplyRun.Game.Scenes.Game;

/// <summary>
/// Shows the text label of a world object (a distance marker on the road) through a label on the screen
/// overlay, kept over the object's point of the road every frame. The overlay lies above the road's sprites,
/// so the label fades while the truck drives over it (it would be written on the truck otherwise), and it is
/// hidden once the run is over, when the end screen takes the view.
/// </summary>
public sealed class WorldLabel : Behaviour
{
    public Transform overlay = null!;
    public float fontSize = 64f;
    private Text source = null!;
    private Text shown = null!;
    private Color colour;
    private float visibility = 1f;

    // Half extents, in world units, of the area around the truck's centre where a label would lie on it.
    private const float TruckHalfWidth = 1.2f;
    private const float TruckHalfHeight = 1.4f;
    private const float FadeBand = 0.4f;
    private const float CoveredAlpha = 0.2f;
    private const float FadeRate = 4f;

    protected override void Awake()
    {
        source = GetComponent<Text>()!;
        var mirror = new GameObject(gameObject.name + "Label", isUi: true);
        mirror.transform.SetParent(overlay, false);
        mirror.rectTransform!.sizeDelta = new Vector2(500f, 140f);
        shown = mirror.AddComponent<Text>();
        shown.Reserve(UiFactory.CounterCharacters);
        shown.fontSize = fontSize;
        shown.outline = true;
        colour = source.color;
        shown.color = colour;
        shown.raycastTarget = false;
    }

    protected override void OnEnable()
    {
        visibility = 1f;
        shown.gameObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (!shown.IsDestroyed)
        {
            shown.gameObject.SetActive(false);
        }
    }

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null)
        {
            return;
        }
        shown.SetText(source.chars.Span);
        shown.transform.position = cam.WorldToScreenPoint(transform.position);
        visibility = Mathf.MoveTowards(visibility, TargetVisibility(), FadeRate * Time.deltaTime);
        shown.color = colour.WithAlpha(colour.a * visibility);
    }

    private float TargetVisibility()
    {
        var truck = GameManager.gm == null ? null : GameManager.gm.player;
        if (truck == null)
        {
            return 1f;
        }
        if (truck.gameOver)
        {
            return 0f;
        }
        var at = transform.position;
        var truckAt = truck.transform.position;
        var acrossX = Mathf.Clamp01((TruckHalfWidth - MathF.Abs(at.X - truckAt.X)) / FadeBand);
        var acrossY = Mathf.Clamp01((TruckHalfHeight - MathF.Abs(at.Y - truckAt.Y)) / FadeBand);
        return Mathf.Lerp(1f, CoveredAlpha, acrossX * acrossY);
    }
}
