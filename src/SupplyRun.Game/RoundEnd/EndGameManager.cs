using SupplyRun.Engine.Hosting;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;

namespace SupplyRun.Game.RoundEnd;

/// <summary>
/// Throws bursts of small picture pop-ups around the end screen's "EndPopupSpawnPoint": one per sprite, each
/// with a random pop sound and a random offset, a pause apart. The pop-ups come from the object pool.
/// </summary>
public sealed class EndGameManager : Behaviour
{
    public List<GameObject> endPopupPool = null!;
    public Prefab endPopup = null!;
    public float spawnRange;
    public Transform spawnPoint = null!;
    public string[] clipNames = [];

    private static readonly ContextLocal<EndGameManager?> endOfHost = new();

    /// <summary>The end pop-ups of the loaded game scene.</summary>
    public static EndGameManager end => endOfHost.Value!;

    protected override void Awake()
    {
        endOfHost.Value = this;
        var point = GameObject.Find(SceneNames.EndPopupSpawnPoint);
        if (point == null)
        {
            Log.Error($"No active \"{SceneNames.EndPopupSpawnPoint}\"; end pop-ups appear at the screen's origin.");
            return;
        }
        spawnPoint = point.transform;
    }

    protected override void Start()
    {
        var list = new List<GameObject>();
        endPopupPool = Pool.pool.GeneratePool(endPopup, list);
    }

    /// <summary>Shows one pop-up per sprite of <paramref name="endSprites"/>, <paramref name="delay"/> seconds apart.</summary>
    public void CallEnd(List<Sprite?> endSprites, float delay) => StartCoroutine(EndPopUps(endSprites, delay));

    private IEnumerator EndPopUps(List<Sprite?> endSprites, float delay)
    {
        if (endSprites.Count == 0)
        {
            yield break;
        }
        for (var i = 0; i < endSprites.Count; i++)
        {
            if (clipNames.Length > 0)
            {
                SoundManager.sm.PlayRandomSound(clipNames);
            }
            var popUp = Pool.pool.GetObject(endPopup);
            var image = popUp.GetComponentInChildren<Image>(true);
            if (image != null)
            {
                image.sprite = endSprites[i];
            }
            popUp.SetActive(true);
            var x = Rng.Range(-spawnRange, spawnRange);
            var y = Rng.Range(-spawnRange, spawnRange);
            var origin = spawnPoint != null ? spawnPoint.position : Vector3.Zero;
            popUp.transform.position = origin + new Vector3(x, y, 0f);
            yield return Wait.Seconds(delay);
        }
    }
}
