using SupplyRun.Game.Progression;
using SupplyRun.Game.Run;
using SupplyRun.Game.Sound;

namespace SupplyRun.Game.Combat;

/// <summary>
/// Aims and fires on its own: turns its axis towards the nearest live zombie ahead (inside the range and the
/// firing cone), waits until it points at it within 2 degrees, fires one pooled bullet along the aim and
/// reloads. The truck's turret reloads in 1 / "Fire Rate" seconds, shows its reload on a bar, and works only
/// from the end of the start boost to the end of the run. A base turret works whenever it is on, reloading
/// in 1 second, with no bar, upgrades or run end.
/// </summary>
public sealed class Turret : Behaviour
{
    private const float FireAlignmentDegrees = 2f;

    internal float rotationSpeed = 10f;
    internal float shootRange = 10f;
    internal float angleToFire = 60f;
    internal float rateOfFireSet;
    internal float rateOfFire;

    /// <summary>Switched off; the truck switches its turret on at the end of the start boost.</summary>
    public bool deactivated;

    internal bool shooting;
    internal bool baseTurret;
    internal Transform turretAxis = null!;
    internal Transform? nextTarget;
    internal Transform bulletSpawn = null!;
    internal Vector3 directionToEnemy;
    internal Prefab bullet = null!;
    internal List<GameObject> bulletsPool = null!;
    internal Quaternion rotGoal = new(0f, 0f, 0f, 0f);
    internal Slider? reloadBar;
    internal Animator? lightAnim;
    internal ParticleEmitter? shellEffect;
    private readonly ReusableCoroutines shotSequences = new();

    protected override void Awake()
    {
        if (!baseTurret)
        {
            deactivated = true;
        }
        shellEffect = GetComponentInChildren<ParticleEmitter>(true);
        shellEffect?.Stop();
        bulletSpawn = transform.GetChild(0);
        lightAnim = bulletSpawn.gameObject.GetComponentInChildren<Animator>(true);
        // A second attempt now and then starts while the first still waits (see StartShotSequence).
        shotSequences.Prepare(this, new ShotSequence(this));
        shotSequences.Prepare(this, new ShotSequence(this));
        turretAxis = transform.parent!;
    }

    protected override void Start()
    {
        if (baseTurret)
        {
            rateOfFireSet = 1f;
        }
        else
        {
            UpgradeManager.um.UpgradeAction += UpdateValues;
            GameManager.gm.GameOverAction += DeactivateTurret;
        }
        bulletsPool = Pool.pool.GeneratePool(bullet, []);
    }

    protected override void Update()
    {
        if (!baseTurret)
        {
            if (!GameManager.gm.gameStarted || deactivated)
            {
                return;
            }
            if (reloadBar != null)
            {
                reloadBar.value = rateOfFire;
            }
        }
        if (rateOfFire < rateOfFireSet)
        {
            rateOfFire += Time.deltaTime;
        }
        if (!shooting && rateOfFire >= rateOfFireSet)
        {
            BeginShot();
        }
    }

    protected override void FixedUpdate()
    {
        if (deactivated || (!baseTurret && !GameManager.gm.gameStarted))
        {
            return;
        }
        if (nextTarget == null)
        {
            nextTarget = CheckChangeTarget();
            return;
        }
        if (IsDead(nextTarget))
        {
            nextTarget = null;
            return;
        }
        AimAt(nextTarget);
        turretAxis.rotation = TurretMath.RotateTowards(turretAxis.rotation, rotGoal, rotationSpeed * Time.deltaTime);
        if (AngleBetweenVector2(Flat(nextTarget.position), Flat(transform.position)) > angleToFire)
        {
            nextTarget = CheckChangeTarget();
        }
        if (!Mathf.Approximately(turretAxis.rotation, rotGoal) && nextTarget == null)
        {
            nextTarget = CheckChangeTarget();
            if (nextTarget == null || IsDead(nextTarget))
            {
                shooting = false;
            }
        }
    }

    // The first steps of the shot sequence run inline: with no target the sequence would end at once, and a loaded
    // turret without a target tries every frame, so starting a sequence only for a target keeps idle frames
    // free of allocations.
    private void BeginShot()
    {
        shooting = true;
        nextTarget = CheckChangeTarget();
        if (nextTarget == null || IsDead(nextTarget))
        {
            shooting = false;
            return;
        }
        StartShotSequence();
    }

    private void StartShotSequence()
    {
        // A target that slipped away lets a second attempt start beside a waiting first one.
        if (!shotSequences.TryRestart(this))
        {
            shotSequences.Add(StartCoroutine(new ShotSequence(this)));
        }
    }

    /// <summary>
    /// One shot: aims at the target, waits a frame at a time until the axis points at it within the alignment
    /// (two frames, with the shot given up, while the target is gone or outside the cone), then fires. Written
    /// out by hand so that a finished one can be reset and run again.
    /// </summary>
    private sealed class ShotSequence(Turret turret) : IEnumerator
    {
        private enum Step
        {
            Aim,
            Check,
            SecondFrame,
            Done,
        }

        private Step step;

        public object? Current => null;

        public bool MoveNext()
        {
            if (step == Step.Aim)
            {
                turret.AimAt(turret.nextTarget!);
                step = Step.Check;
            }
            else if (step == Step.SecondFrame)
            {
                step = Step.Check;
                return true;
            }
            if (step != Step.Check)
            {
                return false;
            }
            if (TurretMath.Angle(turret.turretAxis.rotation, turret.rotGoal) > FireAlignmentDegrees)
            {
                if (turret.nextTarget == null || AngleBetweenVector2(Flat(turret.nextTarget.position), Flat(turret.transform.position)) > turret.angleToFire)
                {
                    turret.shooting = false;
                    step = Step.SecondFrame;
                }
                return true;
            }
            step = Step.Done;
            turret.Fire();
            turret.shooting = false;
            return false;
        }

        public void Reset() => step = Step.Aim;
    }

    private void Fire()
    {
        SoundManager.sm.PlaySound(SoundKeys.KetchupShoot);
        lightAnim?.Play("MuzzleFlash", -1, 0f);
        if (shellEffect != null)
        {
            shellEffect.Play();
            // The shell emitter has no steady rate: each shot throws out one shell.
            shellEffect.Emit(1);
        }
        var shot = Pool.pool.GetObject(bullet);
        shot.GetComponent<Bullet>()!.SetVelocity(new Vector2(directionToEnemy.X, directionToEnemy.Y));
        shot.transform.position = bulletSpawn.position;
        shot.transform.rotation = Mathf.RotationZ(transform.eulerAngles.Z - 90f);
        shot.SetActive(true);
        nextTarget = null;
        rateOfFire = 0f;
    }

    private void AimAt(Transform target)
    {
        var toTarget = target.position - transform.position;
        directionToEnemy = toTarget == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(toTarget);
        rotGoal = Mathf.RotationZ(MathF.Atan2(directionToEnemy.Y, directionToEnemy.X) * 57.29578f);
    }

    /// <summary>The angle in degrees between straight up and the direction from <paramref name="vec2"/> to <paramref name="vec1"/>.</summary>
    private static float AngleBetweenVector2(Vector2 vec1, Vector2 vec2) => TurretMath.AngleFromDown(vec2 - vec1);

    /// <summary>The nearest live zombie inside the cone and strictly inside the range; none clears the shot.</summary>
    private Transform? CheckChangeTarget()
    {
        var enemies = ActiveEnemies.List;
        if (enemies.Count == 0)
        {
            return null;
        }
        var turretPosition = Flat(transform.position);
        var best = shootRange;
        Enemy? candidate = null;
        foreach (var enemy in enemies)
        {
            var enemyPosition = Flat(enemy.transform.position);
            if (AngleBetweenVector2(enemyPosition, turretPosition) > angleToFire)
            {
                continue;
            }
            var distance = Vector2.Distance(enemyPosition, turretPosition);
            if (!(distance < best) || enemy.dead)
            {
                continue;
            }
            best = distance;
            candidate = enemy;
        }
        if (candidate != null)
        {
            return candidate.transform;
        }
        shooting = false;
        StopAllCoroutines();
        return null;
    }

    /// <summary>Subscribed to the upgrades' broadcast: the reload follows "Fire Rate", and the turret is loaded at once.</summary>
    public void UpdateValues()
    {
        var interval = 1f / UpgradeManager.um.GetValue(UpgradeNames.FireRate, 2);
        rateOfFireSet = interval;
        rateOfFire = interval;
        if (reloadBar != null)
        {
            reloadBar.maxValue = interval;
            reloadBar.value = interval;
        }
    }

    /// <summary>Subscribed to the run's end: the turret stops for good.</summary>
    public void DeactivateTurret()
    {
        rotGoal = Quaternion.Identity;
        deactivated = true;
        reloadBar?.gameObject.SetActive(false);
        StopAllCoroutines();
    }

    private static bool IsDead(Transform target) => target.gameObject.GetComponent<Enemy>()?.dead ?? false;

    private static Vector2 Flat(Vector3 position) => new(position.X, position.Y);
}
