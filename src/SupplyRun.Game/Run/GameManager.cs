using System.Globalization;
using SupplyRun.Engine.Hosting;
using SupplyRun.Game.Ads;
using SupplyRun.Game.Progression;
using SupplyRun.Game.RoundEnd;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Services;
using SupplyRun.Game.Sound;

namespace SupplyRun.Game.Run;

/// <summary>
/// Owns a run: the cash, the run's tallies and storage, the distance multiplier, the road spawns, the
/// first-run onboarding and the start and end of a run, announced through <see cref="GameStartAction"/>
/// and <see cref="GameOverAction"/>. A fresh instance comes with every load of the game scene.
/// </summary>
public sealed class GameManager : Behaviour
{
    public bool testing;
    public CarMover player = null!;
    public Camera cam = null!;
    public Vector2 distanceBetweenZombiesMinMax;
    public Vector2 distanceBetweenScrapsMinMax;
    public float currentDistFromObstacle;
    public float currentDistFromItem;
    public float currentDistanceBetweenMultis = -12f;
    public float distanceToNextZombie;
    public float distanceToNextScrap;
    public int initialMoney;
    public int distanceValue;
    public int enemyValue;
    public int supplyValue;
    public bool gameStarted;
    public bool scrapDialog;
    public Prefab zombie = null!;
    public Prefab item = null!;
    public Prefab increaseText = null!;
    public Prefab supplyEffect = null!;
    public Prefab distanceText = null!;
    public Prefab flashEffect = null!;
    public Prefab deathEffect = null!;
    public List<GameObject> enemyPool = null!;
    public List<GameObject> itemPool = null!;
    public List<GameObject> increaseTextPool = null!;
    public List<GameObject> supplyEffectPool = null!;
    public List<GameObject> distanceTextPool = null!;
    public List<GameObject> flashEffectPool = null!;
    public List<GameObject> deathEffectPool = null!;
    public float enemyXOffset = -4f;
    public GameObject endScreen = null!;
    public GameObject offlinePopUp = null!;
    public GameObject onboardScreen = null!;
    public Prefab zebManager = null!;
    public GameObject[] objectsToToggle = [];
    public Text totalMoneyText = null!;
    public Text storageText = null!;
    public Text offlineEarningText = null!;
    public Text fpsText = null!;
    public int itemsToCollect;
    public float distanceBetweenMultipliers = 20f;
    public List<Sprite?> collectedSprites = null!;

    // Room for the payouts of a long run up front, so that paying out does not grow the list mid-run.
    private const int CollectedCapacity = 256;
    public int distanceMultiplier;
    public float distanceDiff = 7f;
    public int maxItems;
    public int totalMoney;
    public bool firstGame;
    public bool watchedAd;
    public Animator storageIconAnim = null!;
    public Vector2 camSize;
    public Action? GameOverAction;
    public Action? GameStartAction;
    public Button offlineAdButton = null!;
    public Button endAdButton = null!;
    public int adMultiplier = 1;
    public float fpsLerp = 60f;
    public LoseCondition loseCondition = LoseCondition.Fuel;

    /// <summary>The amount credited when the offline dialog opened; a rewarded video there multiplies it.</summary>
    private int offlineAmount;

    /// <summary>The dialog's line under the amount saying how long the player was away; set by the scene.</summary>
    internal Text? offlineAwayText;

    /// <summary>Set once this run's end-screen total has gone into the saved cash, by the dismiss control or at quit.</summary>
    private bool runBanked;

    /// <summary>The game manager of the loaded game scene.</summary>
    private static readonly ContextLocal<GameManager?> gmOfHost = new();

    public static GameManager gm
    {
        get => gmOfHost.Value!;
        private set => gmOfHost.Value = value;
    }

    protected override void Awake()
    {
        Time.targetFrameRate = 60;
        gm = this;
        var firstTime = KeyValueStore.GetInt(SavedKeys.FirstTime);
        SetUpDependencies();
        if (firstTime == 0)
        {
            firstGame = true;
            if (totalMoney <= 0)
            {
                ChangeTotalMoney(initialMoney, 1);
            }
        }
        UpdateValues();
        collectedSprites = new(CollectedCapacity);
        endAdButton.GetComponent<ZebRvButtonBrixel>()!.OnRvShown += OnAdWatched;
        offlineAdButton.GetComponent<ZebRvButtonBrixel>()!.OnRvShown += OnAdWatched;
        enemyPool = [];
        itemPool = [];
        increaseTextPool = [];
        supplyEffectPool = [];
        distanceTextPool = [];
        flashEffectPool = [];
        deathEffectPool = [];
        UpgradeManager.um.UpgradeAction += UpdateValues;
        distanceDiff = cam.transform.position.Y + cam.orthographicSize;
        if (ZebManager.zeb == null)
        {
            Instantiate(zebManager);
        }
    }

    private void SetUpDependencies()
    {
        if (KeyValueStore.HasKey(SavedKeys.Scrap))
        {
            totalMoney = KeyValueStore.GetInt(SavedKeys.Scrap);
        }
        gm = this;
        cam = Camera.main!;
        camSize = new Vector2(cam.orthographicSize, cam.orthographicSize * cam.aspect);
        player = FindObjectOfType<CarMover>()!;
        distanceToNextZombie = Rng.Range(distanceBetweenZombiesMinMax.X, distanceBetweenZombiesMinMax.Y);
        distanceToNextScrap = 1f;
    }

    protected override void Start()
    {
        if (testing)
        {
            fpsText.Format($"{(int)MathF.Ceiling(1f / Time.deltaTime)}");
        }
        else
        {
            fpsText.gameObject.SetActive(false);
        }
        var pool = Pool.pool;
        enemyPool = pool.GeneratePool(zombie, enemyPool);
        itemPool = pool.GeneratePool(item, itemPool);
        increaseTextPool = pool.GeneratePool(increaseText, increaseTextPool);
        supplyEffectPool = pool.GeneratePool(supplyEffect, supplyEffectPool);
        distanceTextPool = pool.GeneratePool(distanceText, distanceTextPool);
        flashEffectPool = pool.GeneratePool(flashEffect, flashEffectPool);
        deathEffectPool = pool.GeneratePool(deathEffect, deathEffectPool);
        endScreen.SetActive(false);
        currentDistanceBetweenMultis = player.distanceTraveled + distanceDiff - 11f;
        StartCoroutine(DelayToCalculate());
    }

    protected override void Update()
    {
        if (testing)
        {
            fpsLerp = Mathf.MoveTowards(fpsLerp, 1f / Time.smoothDeltaTime, 3f);
            fpsText.Format($"{(int)MathF.Ceiling(fpsLerp)}");
        }
        if (!gameStarted)
        {
            return;
        }
        if (player.distanceTraveled - currentDistFromObstacle > distanceToNextZombie)
        {
            SpawnZombie();
        }
        if (player.distanceTraveled - currentDistFromItem > distanceToNextScrap)
        {
            SpawnItem();
        }
        if (player.distanceTraveled - currentDistanceBetweenMultis >= 10f)
        {
            SpawnDistanceText();
        }
        if (firstGame && player.distanceTraveled > 0f)
        {
            ShowOnboarding();
        }
        distanceMultiplier = (int)MathF.Ceiling(player.distanceTraveled / distanceBetweenMultipliers);
    }

    /// <summary>Starts a run; refused while the offline-earnings dialog is open.</summary>
    public void StartGame()
    {
        if (scrapDialog)
        {
            return;
        }
        GameObject.Find(SceneNames.PregameTopBanner)?.GetComponent<Animator>()?.Play(SceneNames.PregameTopBannerMoveUp);
        SoundManager.sm.PlaySound(SoundKeys.RoundStart);
        foreach (var toggled in objectsToToggle)
        {
            toggled.SetActive(!toggled.activeInHierarchy);
        }
        distanceToNextZombie = Rng.Range(distanceBetweenZombiesMinMax.X, distanceBetweenZombiesMinMax.Y);
        gameStarted = true;
        GameStartAction?.Invoke();
    }

    /// <summary>Shows the end screen once the truck has stopped.</summary>
    public void GameOver(LoseCondition lose)
    {
        loseCondition = lose;
        distanceValue = Mathf.RoundToInt(player.distanceTraveled);
        endScreen.SetActive(true);
        RunEndCollection.CollectIfDue();
    }

    /// <summary>Reports the milestones, banks the run's total and reloads the scene for the next run.</summary>
    public void ReturnToBase()
    {
        FindObjectOfType<Milestones>()?.CheckMilestone((int)player.distanceTraveled);
        var activator = FindObjectOfType<ObjectActivator>();
        runBanked = true;
        ChangeTotalMoney(activator?.totalGoal ?? 0, 1);
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }

    /// <summary>Adds <paramref name="value"/> × <paramref name="multiplier"/> to the cash and saves it.</summary>
    public void ChangeTotalMoney(int value, int multiplier)
    {
        totalMoney = Cash.Add(totalMoney, (long)value * multiplier);
        KeyValueStore.SetInt(SavedKeys.Scrap, totalMoney);
    }

    /// <summary>Reads the storage capacity and refreshes the storage and cash labels.</summary>
    public void UpdateValues()
    {
        maxItems = itemsToCollect = Mathf.RoundToInt(UpgradeManager.um.GetValue(UpgradeNames.Storage, 1));
        storageText.Format($"{itemsToCollect}");
        totalMoneyText.text = "$" + TextConverter.NumToText(totalMoney, 1);
    }

    /// <summary>Pauses the game and shows the first-run onboarding.</summary>
    public void ShowOnboarding()
    {
        Time.timeScale = 0f;
        onboardScreen.SetActive(true);
        firstGame = false;
        KeyValueStore.SetInt(SavedKeys.FirstTime, 1);
    }

    /// <summary>Credits a killed zombie or a collected supply, scaled by the distance multiplier.</summary>
    public void ChangeCurrentMoney(int value, GameObject collectedObj)
    {
        if (collectedObj.CompareTag("Enemy"))
        {
            enemyValue = Cash.Add(enemyValue, Cash.Pay(value, distanceMultiplier));
        }
        else if (collectedObj.CompareTag("Pickup"))
        {
            var flash = Pool.pool.GetObject(flashEffect);
            flash.transform.position = collectedObj.transform.position;
            if (value <= 9)
            {
                value = 10;
            }
            supplyValue = Cash.Add(supplyValue, Cash.Pay(value, distanceMultiplier));
            itemsToCollect--;
            storageIconAnim.Play("StorageGrow", -1, 0f);
            var effect = Pool.pool.GetObject(supplyEffect);
            effect.transform.position = player.transform.position + new Vector3(0f, -2f, 0f);
            effect.GetComponent<SpriteRenderer>()!.sprite = collectedObj.GetComponent<SpriteRenderer>()?.sprite;
            storageText.Format($"{itemsToCollect}");
        }
        var shown = Cash.Pay(value, distanceMultiplier);
        if (shown < 10)
        {
            return;
        }
        var label = Pool.pool.GetObject(increaseText);
        label.SetActive(true);
        label.transform.position = cam.WorldToScreenPoint(collectedObj.transform.position);
        label.GetComponentInChildren<Text>()!.Format($"+${shown}");
        totalMoney = Cash.Add(totalMoney, shown);
        collectedSprites.Add(collectedObj.GetComponent<SpriteRenderer>()?.sprite);
    }

    public void SpawnZombie()
    {
        currentDistFromObstacle = player.distanceTraveled;
        var h = cam.orthographicSize;
        var x = Rng.Range(-h - enemyXOffset, h + enemyXOffset);
        var enemy = Pool.pool.GetObject(zombie);
        enemy.transform.position = new Vector3(x, SpawnLineY(), 0f);
        enemy.SetActive(true);
    }

    public void SpawnItem()
    {
        currentDistFromItem = player.distanceTraveled;
        var pickup = Pool.pool.GetObject(item);
        distanceToNextScrap = Rng.Range(distanceBetweenScrapsMinMax.X, distanceBetweenScrapsMinMax.Y);
        pickup.transform.position = new Vector3(0f, SpawnLineY(), 0f);
        pickup.SetActive(true);
    }

    public void SpawnDistanceText()
    {
        var d = player.distanceTraveled;
        currentDistanceBetweenMultis = d;
        var label = Pool.pool.GetObject(distanceText).GetComponentInChildren<Text>()!;
        label.transform.position = new Vector3(0f, SpawnLineY(), 0f);
        label.Format($"{(int)MathF.Ceiling(d) + 10}m");
        label.gameObject.SetActive(true);
    }

    /// <summary>Just above the top edge of the view, where the road's objects appear.</summary>
    private float SpawnLineY() => cam.transform.position.Y + cam.orthographicSize + 3f;

    private IEnumerator DelayToCalculate()
    {
        var timer = 500;
        while (true)
        {
            if (ServerEpochUtc() >= 0 || timer <= 0)
            {
                CalculateOfflineEarnings();
                yield break;
            }
            yield return Wait.Frame;
            timer--;
        }
    }

    /// <summary>Credits the cash earned while away, in whole minutes of server time, and opens the dialog.</summary>
    public void CalculateOfflineEarnings()
    {
        var serverEpoch = ServerEpochUtc();
        if (KeyValueStore.GetInt(SavedKeys.FirstTime) == 0 || !KeyValueStore.HasKey(SavedKeys.LogOffTime) || serverEpoch < 1 || gameStarted)
        {
            return;
        }
        KeyValueStore.SetInt(SavedKeys.LoggedOff, 1);
        if (!long.TryParse(KeyValueStore.GetString(SavedKeys.LogOffTime), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var logOffTime))
        {
            Log.Error("Saved log-off time is not a number; no offline earnings.");
            return;
        }
        var minutes = MathF.Abs((float)((serverEpoch - logOffTime) / 60));
        var rate = UpgradeManager.um.GetValue(UpgradeNames.Offline, 2);
        var amount = (int)Math.Clamp(Math.Ceiling((double)(minutes * rate)), int.MinValue, int.MaxValue);
        if (amount < 1)
        {
            return;
        }
        offlineAmount = amount;
        scrapDialog = true;
        offlinePopUp.SetActive(true);
        offlineEarningText.text = "Cash $" + amount.ToString(CultureInfo.InvariantCulture);
        if (offlineAwayText != null)
        {
            offlineAwayText.text = AwayTime.Describe(Math.Abs((serverEpoch - logOffTime) / 60));
        }
        ChangeTotalMoney(amount, adMultiplier);
        UpdateValues();
    }

    /// <summary>Saves the server time as the moment of leaving, when it is known.</summary>
    /// <summary>The most characters of the saved log-off time: a signed 64-bit number in decimal.</summary>
    public const int LogOffTimeCharacters = 20;

    public void SaveTime()
    {
        var serverEpoch = ServerEpochUtc();
        if (serverEpoch > 0)
        {
            // Written as characters: the time manager saves it every 11 s during play.
            Span<char> text = stackalloc char[LogOffTimeCharacters];
            serverEpoch.TryFormat(text, out var written, provider: CultureInfo.InvariantCulture);
            KeyValueStore.SetString(SavedKeys.LogOffTime, text[..written]);
        }
    }

    /// <summary>The offline dialog's close control: the start control works again.</summary>
    public void CloseOfflineEarningsDialog()
    {
        SoundManager.sm.PlaySound(SoundKeys.MoneyClaim);
        scrapDialog = false;
        adMultiplier = 1;
        watchedAd = false;
    }

    /// <summary>
    /// A rewarded video closed: remember its multiplier when the reward is due. Watched from the open offline
    /// dialog, before its first video, it also credits the offline amount times (multiplier − 1), as the dialog's
    /// button promises, and shows the multiplied amount.
    /// </summary>
    public void OnAdWatched(bool adWatched, int multiplier)
    {
        if (!adWatched)
        {
            return;
        }
        var firstVideo = !watchedAd;
        adMultiplier = multiplier;
        watchedAd = true;
        offlineAdButton.gameObject.SetActive(false);
        if (scrapDialog && firstVideo && multiplier > 1)
        {
            ChangeTotalMoney(Cash.Multiply(offlineAmount, multiplier - 1), 1);
            offlineEarningText.text = "Cash $" + Cash.Multiply(offlineAmount, multiplier).ToString(CultureInfo.InvariantCulture);
            UpdateValues();
        }
    }

    protected override void OnApplicationQuit()
    {
        BankEndScreenAtQuit();
        SaveTime();
        KeyValueStore.SetInt(SavedKeys.LoggedOff, 0);
    }

    /// <summary>
    /// Quitting while the end screen is up banks what its dismiss control would bank at that moment (the whole
    /// goal, a reward included), once; without it the run's cash would be lost with the window.
    /// </summary>
    private void BankEndScreenAtQuit()
    {
        if (runBanked || !endScreen.activeInHierarchy)
        {
            return;
        }

        var activator = FindObjectOfType<ObjectActivator>();
        if (activator == null)
        {
            return;
        }

        runBanked = true;
        ChangeTotalMoney(activator.totalGoal, 1);
        Log.Debug("Quit on the end screen: its total was banked");
    }

    /// <summary>The server's UTC clock as the services layer holds it; −1 until it is known.</summary>
    private static long ServerEpochUtc() => ZebManager.zeb?.AppConf?.ServerEpochUTC ?? -1;
}
