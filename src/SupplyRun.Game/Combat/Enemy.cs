using SupplyRun.Game.Progression;
using SupplyRun.Game.Run;
using SupplyRun.Game.Sound;

namespace SupplyRun.Game.Combat;

/// <summary>
/// A zombie on the road: walks straight down, carries a health bar, loses health to bullets and, when it
/// runs out, plays its death, pays its value into the run (only once the run has started), leaves a pooled
/// death effect behind and fades out. One that falls far below the view switches itself off.
/// </summary>
public sealed class Enemy : Behaviour
{
    private static int createdCount;

    /// <summary>Attack strength carried on the template; no rule of the game reads it.</summary>
    public float damage;

    /// <summary>Layer of the player carried on the template; no rule of the game reads it.</summary>
    internal int playerLayer;

    internal GameObject attackTrigger = null!;
    internal float speed = 1.5f;
    internal float fadeSpeed = 1f;
    internal float delayToFade = 0.5f;
    internal float health = 3f;

    /// <summary>True from death until the next activation; the turret skips and drops dead targets.</summary>
    public bool dead;

    internal Rigidbody2D rb = null!;
    internal Collider2D? col;
    internal Camera cam = null!;
    internal Transform camT = null!;
    internal Vector2Int scrapValueRange;
    internal SpriteRenderer sr = null!;
    internal Animator anim = null!;
    internal Prefab deathEffect = null!;
    internal Slider healthBar = null!;
    private readonly ReusableCoroutines fades = new();

    /// <summary>Order of creation, which is the order a scene search finds enemies in.</summary>
    internal int creationSerial;

    protected override void Awake()
    {
        creationSerial = Interlocked.Increment(ref createdCount);
        rb = GetComponent<Rigidbody2D>()!;
        sr = GetComponent<SpriteRenderer>()!;
        anim = GetComponent<Animator>()!;
        attackTrigger = transform.GetChild(0).gameObject;
        attackTrigger.SetActive(false);
        cam = Camera.main!;
        camT = cam.transform;
        fades.Prepare(this, new FadeOut(this));
    }

    protected override void OnEnable()
    {
        StopAllCoroutines();
        healthBar.gameObject.SetActive(true);
        health = MathF.Ceiling(GameManager.gm.distanceMultiplier / 3f);
        healthBar.maxValue = health;
        healthBar.value = health;
        anim.SetBool("Attacking", false);
        anim.SetBool("Dead", false);
        sr.color = new Color(1f, 1f, 1f, 1f);
        dead = false;
        col ??= GetComponent<Collider2D>();
        if (col != null)
        {
            col.enabled = true;
        }
        ActiveEnemies.Add(this);
    }

    protected override void OnDisable() => ActiveEnemies.Remove(this);

    protected override void FixedUpdate()
    {
        if (dead)
        {
            return;
        }
        rb.MovePosition(rb.position + (new Vector2(0f, -1f) * speed * Time.deltaTime));
    }

    protected override void Update()
    {
        // The margin is the view's half-width (size × aspect), as for every object that leaves the view.
        if (transform.position.Y < camT.position.Y - (cam.orthographicSize * cam.aspect) - 5f)
        {
            gameObject.SetActive(false);
        }
    }

    /// <summary>Takes <paramref name="damage"/> health points; at 0 or less the zombie dies.</summary>
    public void TakeDamage(float damage)
    {
        health -= damage;
        healthBar.value = health;
        if (health <= 0f)
        {
            health = 0f;
            Die();
        }
    }

    private void Die()
    {
        var value = Rng.RangeInclusive(scrapValueRange.x, scrapValueRange.y);
        if (GameManager.gm.gameStarted)
        {
            GameManager.gm.ChangeCurrentMoney(value, gameObject);
        }
        anim.SetBool("Dead", true);
        SoundManager.sm.PlaySound(SoundKeys.BearDeath);
        anim.Play("Death");
        StopAllCoroutines();
        dead = true;
        if (col != null)
        {
            col.enabled = false;
        }
        if (!fades.TryRestart(this))
        {
            fades.Add(StartCoroutine(new FadeOut(this)));
        }
        var effect = Pool.pool.GetObject(deathEffect);
        effect.transform.position = transform.position;
    }

    /// <summary>
    /// Hides the health bar, waits <see cref="delayToFade"/> seconds, then fades the body out a frame at a time
    /// and switches the zombie off. Written out by hand so that a finished one can be reset and run again.
    /// </summary>
    private sealed class FadeOut(Enemy enemy) : IEnumerator
    {
        private bool waited;
        private bool started;
        private Color fadeGoal;

        // Made with the sequence (while the pool fills), remade only if the delay changes.
        private WaitSeconds delay = Wait.Seconds(enemy.delayToFade);

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (!started)
            {
                started = true;
                enemy.healthBar.gameObject.SetActive(false);
                if (delay.seconds != enemy.delayToFade)
                {
                    delay = Wait.Seconds(enemy.delayToFade);
                }
                Current = delay;
                return true;
            }
            if (!waited)
            {
                waited = true;
                var current = enemy.sr.color;
                fadeGoal = new Color(current.r, current.g, current.b, 0f);
            }
            if (Mathf.Approximately(enemy.sr.color.ToVector4(), fadeGoal.ToVector4()))
            {
                enemy.gameObject.SetActive(false);
                return false;
            }
            enemy.sr.color = Color.Lerp(enemy.sr.color, fadeGoal, enemy.fadeSpeed * Time.deltaTime);
            Current = Wait.Frame;
            return true;
        }

        public void Reset()
        {
            started = false;
            waited = false;
            Current = null;
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Bullet"))
        {
            return;
        }
        var bullet = other.GetComponent<Bullet>();
        TakeDamage(bullet?.damage ?? 0);
        other.gameObject.SetActive(false);
    }
}
