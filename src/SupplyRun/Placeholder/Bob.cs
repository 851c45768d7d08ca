using System.Numerics;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Placeholder;

/// <summary>Gently rocks and bobs its object, so the placeholder shows a moving sprite.</summary>
internal sealed class Bob : Behaviour
{
    private Vector3 home;

    public float height = 0.25f;
    public float degrees = 8f;

    protected override void Start() => home = transform.position;

    protected override void Update()
    {
        var t = Time.time;
        transform.position = home + new Vector3(0f, MathF.Sin(t * 2f) * height, 0f);
        transform.localEulerAngles = new Vector3(0f, 0f, MathF.Sin(t * 1.3f) * degrees);
    }
}
