namespace SupplyRun.Game.Effects;

/// <summary>Turns its object clockwise at <see cref="speed"/> degrees per second.</summary>
public sealed class RotateCar : Behaviour
{
    public float speed;

    protected override void Update()
    {
        var angles = transform.eulerAngles;
        transform.eulerAngles = new Vector3(angles.X, angles.Y, angles.Z - (speed * Time.deltaTime));
    }
}
