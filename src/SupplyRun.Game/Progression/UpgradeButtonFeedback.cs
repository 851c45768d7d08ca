using SupplyRun.Game.Run;

namespace SupplyRun.Game.Progression;

/// <summary>
/// Shows the answer to a press of an upgrade's buy button: a refused purchase shakes the button and flashes
/// it red, a purchase makes it pop. The price turns red while the banked cash does not cover it. It listens
/// to the button before the purchase does, so it sees the cash the purchase will be judged on.
/// </summary>
public sealed class UpgradeButtonFeedback : Behaviour
{
    private const float ShakeSeconds = 0.35f;
    private const float ShakeAmplitude = 18f;
    private const float PopSeconds = 0.25f;
    private static readonly Color refusedTint = new(1f, 0.45f, 0.45f);
    private static readonly Color unaffordablePrice = Color.Hex("ff8a80");

    internal string key = "";
    internal Image face = null!;
    internal Text priceText = null!;
    private Vector2 restPosition;
    private float shakeLeft;
    private float popLeft;
    private bool? affordable;

    /// <summary>True while the refusal shake runs.</summary>
    internal bool Shaking => shakeLeft > 0f;

    protected override void Awake() => restPosition = gameObject.rectTransform!.anchoredPosition;

    /// <summary>Called on every press, before the purchase.</summary>
    public void OnPress()
    {
        if (!UpgradeManager.um.priceDict.TryGetValue(key, out var price))
        {
            return;
        }
        if (GameManager.gm.totalMoney < price)
        {
            shakeLeft = ShakeSeconds;
            popLeft = 0f;
        }
        else
        {
            popLeft = PopSeconds;
        }
    }

    protected override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        var rect = gameObject.rectTransform!;
        if (shakeLeft > 0f)
        {
            shakeLeft = MathF.Max(0f, shakeLeft - dt);
            var strength = shakeLeft / ShakeSeconds;
            rect.anchoredPosition = restPosition + new Vector2(MathF.Sin(shakeLeft * 70f) * ShakeAmplitude * strength, 0f);
            face.color = Color.Lerp(Color.white, refusedTint, strength);
        }
        else if (popLeft > 0f)
        {
            popLeft = MathF.Max(0f, popLeft - dt);
            var scale = 1f + (0.12f * MathF.Sin(popLeft / PopSeconds * MathF.PI));
            rect.localScale = new Vector3(scale, scale, 1f);
        }
        else
        {
            rect.anchoredPosition = restPosition;
            rect.localScale = Vector3.One;
            face.color = Color.white;
        }
        ShowAffordable();
    }

    private void ShowAffordable()
    {
        if (!UpgradeManager.um.priceDict.TryGetValue(key, out var price))
        {
            return;
        }
        var now = GameManager.gm.totalMoney >= price;
        if (affordable != now)
        {
            affordable = now;
            priceText.color = now ? Color.white : unaffordablePrice;
        }
    }
}
