namespace SupplyRun.Game.Services;

/// <summary>The publisher-services object; it survives scene loads.</summary>
public sealed class ZebManager : Behaviour
{
    public static ZebManager? zeb { get; private set; }

    protected override void Awake()
    {
        zeb = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (zeb == this)
        {
            zeb = null;
        }
    }
}
