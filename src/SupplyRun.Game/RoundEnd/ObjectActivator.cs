using System.Globalization;
using SupplyRun.Game.Ads;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;

namespace SupplyRun.Game.RoundEnd;

/// <summary>
/// The end-of-run screen. On its first tick it fills the three category labels, hides its elements and then
/// reveals them one by one; revealing the elements at indices 3, 4 and 5 adds the run's distance, enemy and
/// supply amounts to <see cref="totalGoal"/>. Every frame the shown total counts towards the goal, with the
/// counting sound playing only while the number moves. A rewarded video watched here multiplies the goal.
/// </summary>
public sealed class ObjectActivator : Behaviour
{
    private const int DistanceIndex = 3;
    private const int EnemyIndex = 4;
    private const int SupplyIndex = 5;

    public GameObject[] objectsToActivate = [];
    public float[] delays = [];
    public Image? endImg;
    public Sprite[] bearLose = [];
    public Sprite? storageLose;
    public float countingSpeed = 0.05f;
    public int totalValue;
    public int totalGoal;
    public Button endAdButton = null!;
    public Text totalText = null!;
    public Text distanceText = null!;
    public Text zombieText = null!;
    public Text supplyText = null!;
    public AudioSource source = null!;

    protected override void Start()
    {
        var rvButton = endAdButton.GetComponent<ZebRvButtonBrixel>();
        if (rvButton != null)
        {
            rvButton.OnRvShown += OnAdWatched;
        }
        else
        {
            Log.Error("The end screen's rewarded-video button has no ZebRvButtonBrixel; its reward cannot reach the tally.");
        }
        source = GetComponent<AudioSource>()!;
        if (source == null)
        {
            Log.Error("The end screen has no audio source; the total counts up without its sound.");
        }
        var gm = GameManager.gm;
        zombieText.text = "Enemies:$" + Digits(Earned(gm.enemyValue));
        distanceText.text = "Distance:$" + Digits(Earned(gm.distanceValue));
        supplyText.text = "Supplies:$" + Digits(Earned(gm.supplyValue));
        foreach (var element in objectsToActivate)
        {
            if (element.activeInHierarchy)
            {
                element.SetActive(false);
            }
        }
        StartCoroutine(ActivateObjects());
    }

    protected override void Update()
    {
        if (totalValue != totalGoal)
        {
            if (source != null && !source.enabled)
            {
                source.enabled = true;
            }
            totalValue = NextShownValue(totalValue, totalGoal, countingSpeed);
            totalText.Format($"Total Cash ${totalValue}");
        }
        else if (source != null && source.enabled)
        {
            source.enabled = false;
        }
    }

    /// <summary>
    /// One step of the counting animation: the shown value closes the share <paramref name="speed"/> of the gap,
    /// rounded up, in single precision. Past 2^24 a float step can round back onto the shown value; the step is
    /// then one unit, so a big total still reaches its goal instead of counting (and ticking) forever.
    /// </summary>
    internal static int NextShownValue(int shown, int goal, float speed)
    {
        var t = Mathf.Clamp01(speed);
        var next = MathF.Ceiling((float)shown + (((float)goal - (float)shown) * t));
        var value = next >= int.MaxValue ? int.MaxValue : next <= int.MinValue ? int.MinValue : (int)next;
        if (goal > shown && t > 0f && value <= shown)
        {
            value = shown + 1;
        }
        return value;
    }

    private IEnumerator ActivateObjects()
    {
        if (delays.Length == 0)
        {
            Log.Warning("The end screen has no reveal delays; its elements stay hidden.");
            yield break;
        }
        yield return Wait.Seconds(delays[0]);
        for (var i = 0; i < objectsToActivate.Length; i++)
        {
            if (i + 1 >= delays.Length)
            {
                // Fewer delays than elements: the reveal ends after the last delay there is.
                Log.Warning("The end screen has fewer reveal delays than elements; the reveal stops early.");
                yield break;
            }
            objectsToActivate[i].SetActive(true);
            yield return Wait.Seconds(delays[i + 1]);
            var gm = GameManager.gm;
            if (i == DistanceIndex)
            {
                if (source != null)
                {
                    source.enabled = true;
                }
                totalGoal = Cash.Add(totalGoal, Earned(gm.distanceValue));
            }
            else if (i == EnemyIndex)
            {
                totalGoal = Cash.Add(totalGoal, Earned(gm.enemyValue));
            }
            else if (i == SupplyIndex)
            {
                totalGoal = Cash.Add(totalGoal, Earned(gm.supplyValue));
            }
        }
    }

    private void OnAdWatched(bool adWatched, int multiplier)
    {
        if (!adWatched)
        {
            return;
        }
        var dismiss = GameObject.Find(SceneNames.NoThanksButton);
        var label = dismiss?.GetComponentInChildren<Text>();
        if (label != null)
        {
            label.text = "Claim Bonus";
        }
        else
        {
            Log.Error("No active \"NoThanksButton\" with a text label to relabel after the reward.");
        }
        totalGoal = Cash.Multiply(totalGoal, multiplier);
        endAdButton.gameObject.SetActive(false);
    }

    /// <summary>A run only ever adds cash: an amount below zero (a truck knocked back behind its start line) counts as 0.</summary>
    private static int Earned(int amount) => Math.Max(0, amount);

    private static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);
}
