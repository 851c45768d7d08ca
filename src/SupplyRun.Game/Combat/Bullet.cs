namespace SupplyRun.Game.Combat;

/// <summary>
/// One pooled projectile: flies straight at a constant speed for a limited life, then switches itself off.
/// The zombie it touches takes its damage and switches it off.
/// </summary>
public sealed class Bullet : Behaviour
{
    internal float speed;

    /// <summary>Health points taken from the zombie hit.</summary>
    public int damage = 1;

    internal float timerSet = 3f;
    internal float timer;
    internal Rigidbody2D rb = null!;
    internal Vector2 direction;

    /// <summary>Sets the flight direction, as given (the turret passes its unit aim vector).</summary>
    public void SetVelocity(Vector2 dir) => direction = dir;

    protected override void OnEnable()
    {
        rb = GetComponent<Rigidbody2D>()!;
        timer = timerSet;
    }

    protected override void Update()
    {
        if (timer > 0f)
        {
            timer -= Time.deltaTime;
        }
        else
        {
            gameObject.SetActive(false);
        }
    }

    protected override void FixedUpdate() => rb.position += direction * speed * Time.deltaTime;
}
