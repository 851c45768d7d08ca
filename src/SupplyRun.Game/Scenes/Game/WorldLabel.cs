namespace SupplyRun.Game.Scenes.Game;

/// <summary>
/// Shows the text label of a world object (a distance marker on the road) through a label on the screen
/// overlay, kept over the object's point of the road every frame.
/// </summary>
public sealed class WorldLabel : Behaviour
{
    public Transform overlay = null!;
    public float fontSize = 64f;
    private Text source = null!;
    private Text shown = null!;

    protected override void Awake()
    {
        source = GetComponent<Text>()!;
        var mirror = new GameObject(gameObject.name + "Label", isUi: true);
        mirror.transform.SetParent(overlay, false);
        mirror.rectTransform!.sizeDelta = new Vector2(500f, 140f);
        shown = mirror.AddComponent<Text>();
        shown.fontSize = fontSize;
        shown.outline = true;
        shown.color = source.color;
        shown.raycastTarget = false;
    }

    protected override void OnEnable() => shown.gameObject.SetActive(true);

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
        shown.text = source.text;
        shown.transform.position = cam.WorldToScreenPoint(transform.position);
    }
}
