using SupplyRun.Game.Art;
using SupplyRun.Game.Progression;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Scenes.Game;

/// <summary>
/// The upgrade panel on the menu: one card per upgrade under the holder, each with its "Icon", "NameText",
/// "LevelText" (the current value) and a buy button named after the upgrade followed by "Button", which
/// carries the "PriceText". Also fills the upgrade manager's tuning.
/// </summary>
internal static class UpgradePanelBuilder
{
    private const float CardWidth = 240f;
    private const float CardHeight = 340f;
    private const float CardGap = 13f;

    /// <summary>Lifts the cards above the holder's middle, clear of the truck waiting below them.</summary>
    private const float CardLift = 240f;

    public static void Build(UpgradeManager upgrades, Transform buttonHolder)
    {
        var names = EconomyTuning.ButtonNames;
        var cards = new GameObject[names.Length];
        var span = (names.Length * CardWidth) + ((names.Length - 1) * CardGap);
        for (var j = 0; j < names.Length; j++)
        {
            var x = -(span / 2f) + (CardWidth / 2f) + (j * (CardWidth + CardGap));
            cards[j] = BuildCard(upgrades, buttonHolder, names[j], EconomyTuning.Keys[j], x);
        }

        upgrades.upgradeButtons = cards;
        upgrades.buttonSprites = CombatSprites.UpgradeIcons;
        upgrades.baseUpgradeValue = EconomyTuning.BaseValues;
        upgrades.upgradeDictionaryKeys = EconomyTuning.Keys;
        upgrades.upgradePriceMultipliers = EconomyTuning.PriceMultipliers;
        upgrades.upgradeIncrements = EconomyTuning.Increments;
        upgrades.fuelMultipliers = EconomyTuning.FuelMultipliers;
        upgrades.baseUpgradePrices = EconomyTuning.BasePrices;
        upgrades.upgradeButtonNames = names;
        upgrades.buttonHolder = buttonHolder;
    }

    private static GameObject BuildCard(UpgradeManager upgrades, Transform holder, string name, string key, float x)
    {
        var card = UiFactory.Element(SceneNames.UpgradeCard(name), holder, new Vector2(0.5f, 0.5f), new Vector2(x, CardLift), new Vector2(CardWidth, CardHeight));
        var panel = card.AddComponent<Image>();
        panel.sprite = SpriteLibrary.Panel;
        panel.raycastTarget = false;

        UiFactory.Picture(SceneNames.UpgradeIcon, card.transform, new Vector2(0.5f, 1f), new Vector2(0f, -78f), new Vector2(118f, 118f), SpriteLibrary.Panel);
        UiFactory.Label(SceneNames.UpgradeNameText, card.transform, new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(CardWidth - 16f, 48f), name, 38f);
        var value = UiFactory.Label(SceneNames.UpgradeLevelText, card.transform, new Vector2(0.5f, 1f), new Vector2(0f, -208f), new Vector2(CardWidth - 16f, 50f), "", 44f);
        value.color = Palette.Gold;

        var buy = UiFactory.Element(SceneNames.BuyButton(name), card.transform, new Vector2(0.5f, 0f), new Vector2(0f, 62f), new Vector2(CardWidth - 24f, 96f));
        var face = buy.AddComponent<Image>();
        face.sprite = SpriteLibrary.Button;
        var button = buy.AddComponent<Button>();
        button.targetGraphic = face;
        var price = UiFactory.Label(SceneNames.UpgradePriceText, buy.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 6f), new Vector2(CardWidth - 36f, 80f), "", 44f);

        var feedback = buy.AddComponent<UpgradeButtonFeedback>();
        feedback.key = key;
        feedback.face = face;
        feedback.priceText = price;
        // The feedback hears the press first, so it judges the cash before the purchase spends it.
        button.onClick.AddListener(feedback.OnPress);
        button.onClick.AddListener(() => upgrades.BuyUpgrade(key));
        return card;
    }
}
