using SupplyRun.Game.Services;

namespace SupplyRun.Game.Scenes.Loading;

/// <summary>Opens the game scene once the services are ready and hides the loading canvas 3 s later.</summary>
public sealed class LoadingManager : Behaviour
{
    /// <summary>Build index of the scene loaded when the services are ready.</summary>
    public int sceneIndex = 1;

    public GameObject? canvas;

    protected override void Start()
    {
        LateCodeWarmup.Start();
        var services = FindObjectOfType<ZebManager>();
        if (services != null)
        {
            services.OnZebReady += OnSdkInitialed;
        }
        else
        {
            Log.Error("LoadingManager found no ZebManager; the game scene will not open.");
        }

        canvas = FindObjectOfType<Canvas>()?.gameObject;
    }

    private void OnSdkInitialed()
    {
        SceneManager.LoadSceneAsync(sceneIndex);
        StartCoroutine(DelayToStart());
    }

    private IEnumerator DelayToStart()
    {
        yield return Wait.Seconds(3f);
        canvas?.SetActive(false);
    }
}
