/*
 * The run's phases (parked, boosting, moving, ended) are held in flags rather than in one state
 * value. ActivateStart asks GameManager for a run; its GameStartAction comes back to StartMoving,
 * and StartBoost then sets boosting and later moving. Update turns drags into moveGoal and eases
 * the zoom, FixedUpdate moves the body towards that goal, and LateUpdate measures the step taken
 * to update distanceTraveled and currentVelocity. EndGame raises GameOverAction, which comes back
 * to GameOver and a routine that finally calls GameManager.GameOver. Start needs GameManager.Awake
 * to have set gm and maxItems.
 */
using SupplyRun.Game.Combat;
using SupplyRun.Game.Progression;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Sound;

namespace SupplyRun.Game.Run;

/// <summary>
/// The player's truck: turns the sideways drag into a lateral target, pulls the rigid body towards a target
/// one unit ahead, counts and shows the distance, and runs the start boost, the contacts, the knock-back and
/// the end of a run.
/// </summary>
public sealed class CarMover : Behaviour
{
    public int shakeCount = 20;
    public float shakeRange = 0.25f;
    public float shakeSpeed = 2f;
    public float knockbackDelay = 2f;
    public float knockBackForce = 1f;
    public bool knockback;
    public float verticalSpeedGoal;
    public float horizontalSpeedGoal;
    public float previousYPos;
    public float tapStartXPos;
    public float horizontalSpeed;
    /// <summary>
    /// A product, not a rate: the vertical step between two late ticks times the frame time, so 0.1
    /// units in a 0.02 s frame gives 0.002. The zoom and both particle rates multiply this small
    /// number.
    /// </summary>
    public float currentVelocity;
    /// <summary>
    /// Starts below zero, so the first 5 units are a run-in: the label stays at "0m" and
    /// SetHorizontalGoal ignores drags until the value is above zero.
    /// </summary>
    public float distanceTraveled = -5f;
    public float verticalSpeed = 1f;
    public float verticalSpeedSet = 2f;
    public float horizontalSpeedSet;
    public float boostSpeed = 0.5f;
    public float zoomSensitivity = 20000f;
    public float accelSpeed = 0.5f;
    public float moveDistanceDivider = 2f;
    public float horizontalSens = 2f;
    public Text distanceText = null!;
    public float fuel = 10f;
    public Slider fuelBar = null!;
    public float endDelay = 2f;
    private readonly ReusableCoroutines gameOvers = new();
    public float preBoostDelay = 1.5f;
    public float maxZoomDistance = 8f;
    public float camZoomGoal;
    public float initialCamZoom;
    /// <summary>
    /// World-space target shared by several methods: drags shift X, FixedUpdate rewrites Y on each
    /// step of a live run, and KnockBack replaces both. It starts at the parked position, which is
    /// also the centre of the start shake.
    /// </summary>
    public Vector2 moveGoal;
    public Vector2 boostPos;
    public Collider2D? col;
    public bool moving;
    public bool gameOver;
    public bool invincible;
    public bool dragging;
    public bool boosting;
    public Color invincibleColour;
    public SpriteRenderer sr = null!;
    public Rigidbody2D rb = null!;
    public Camera cam = null!;
    public float xMaxDistance;
    public float boostDistance;
    public ParticleEmitter boostEffect = null!;
    public ParticleEmitter speedLines = null!;
    public ParticleEmitter boostM = null!;
    public ParticleEmitter speedLinesM = null!;
    public float boostMulti = 300f;
    public float speedLinesMulti = 100f;
    public float preBoostBooster = 50f;
    public AudioSource source = null!;
    public Turret? turret;
    public LoseCondition loseCondition = LoseCondition.Fuel;

    // The whole metres last written to the label (−1 for "0m" below zero), so the text is rebuilt only when it changes.
    private double shownMetres = double.NaN;

    protected override void Awake()
    {
        UpgradeManager.um.UpgradeAction += UpdateValues;
        col = GetComponent<Collider2D>();
        source = GetComponent<AudioSource>()!;
        sr = GetComponent<SpriteRenderer>()!;
        rb = GetComponent<Rigidbody2D>()!;
        boostM = boostEffect;
        speedLinesM = speedLines;
        cam = Camera.main!;
        initialCamZoom = cam.orthographicSize;
        moveGoal = new Vector2(transform.position.X, transform.position.Y);
        previousYPos = rb.position.Y;
        gameOvers.Prepare(this, new GameOverRoutine(this));
        // Taken once from the camera before any zooming, so the boost's zoom does not widen the
        // road: a size of 5 with divider 2 allows X from −2.5 to 2.5.
        xMaxDistance = cam.orthographicSize / moveDistanceDivider;
    }

    protected override void Start()
    {
        speedLinesM.rateOverTime = 0f;
        UpdateValues();
        turret = transform.Find(SceneNames.GunAxis)?.gameObject.GetComponentsInChildren<Turret>(true).FirstOrDefault();
        SetHorizontalGoal(0f);
        GameManager.gm.GameOverAction += GameOver;
        GameManager.gm.GameStartAction += StartMoving;
        // Both operands are whole numbers, so the division truncates: 8 items add (8 − 5) / 2 = 1,
        // and 6 or fewer add nothing. The slider's maximum is set after this so that the bar
        // starts full.
        fuel += Math.Max((GameManager.gm.maxItems - 5) / 2, 0);
        fuelBar.maxValue = fuel;
        fuelBar.value = fuel;
        fuelBar.transform.parent?.gameObject.SetActive(false);
    }

    /// <summary>Re-reads the boost length and speed from the upgrades.</summary>
    public void UpdateValues()
    {
        boostDistance = UpgradeManager.um.GetValue(UpgradeNames.Fuel, 0) + 10f;
        boostSpeed += UpgradeManager.um.upgradeLevels[0] / 100;
        // The Y part is an absolute world height, not an offset from the truck; FixedUpdate pulls
        // towards it and StartBoost measures the remaining gap to it.
        boostPos = new Vector2(transform.position.X, boostDistance);
    }

    protected override void Update()
    {
        if (Application.isMobilePlatform)
        {
            ReadTouch();
        }
        else
        {
            ReadMouse();
        }
        Zoom();
    }

    private void ReadTouch()
    {
        if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began)
        {
            tapStartXPos = WorldX(Input.GetTouch(0).position);
            dragging = true;
        }
        else if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Ended)
        {
            dragging = false;
        }
        if (dragging && Input.touchCount > 0)
        {
            var x = WorldX(Input.GetTouch(0).position);
            SetHorizontalGoal(x - tapStartXPos);
            // Moving the reference point each frame makes the next step only the new movement.
            // With a fixed start, a finger held 0.5 units away would push the goal by another 2 ×
            // 0.5 = 1 unit on every frame.
            tapStartXPos = WorldX(Input.GetTouch(0).position);
        }
    }

    private void ReadMouse()
    {
        if (Input.GetMouseButtonDown(0))
        {
            tapStartXPos = WorldX(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
            dragging = true;
        }
        else if (Input.GetMouseButtonUp(0))
        {
            dragging = false;
        }
        if (dragging)
        {
            var x = WorldX(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
            SetHorizontalGoal(x - tapStartXPos);
            tapStartXPos = WorldX(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
        }
    }

    /// <summary>
    /// Measured in world units through the current camera, so the same finger travel counts for
    /// more while the view is zoomed out.
    /// </summary>
    private float WorldX(Vector2 screen) => cam.ScreenToWorldPoint(new Vector3(screen, 0f)).X;

    private void Zoom()
    {
        // Zooms out only during the boost. From a size of 5, a velocity of 0.0001 gives 5 + 0.0001
        // × 20000 = 7, and 0.0002 would give 9, which the cap below cuts to 8. Otherwise the goal
        // is the initial size, so the view eases back by itself.
        camZoomGoal = currentVelocity > 0.00005f && boosting ? initialCamZoom + (currentVelocity * zoomSensitivity) : initialCamZoom;
        if (camZoomGoal > maxZoomDistance)
        {
            camZoomGoal = maxZoomDistance;
        }
        if (cam.orthographicSize != camZoomGoal)
        {
            cam.orthographicSize = Mathf.Lerp(cam.orthographicSize, camZoomGoal, Time.deltaTime);
        }
    }

    /// <summary>Shifts the lateral target by one drag step, within the road's limit.</summary>
    public void SetHorizontalGoal(float xPos)
    {
        // Besides locking the run-in, this keeps a late drag from overwriting the target that
        // KnockBack has set.
        if (knockback || gameOver || distanceTraveled <= 0f)
        {
            return;
        }
        // With sensitivity 2, a step of 0.3 shifts the goal by 0.6; from 2.2 that makes 2.8, which
        // a limit of 2.5 then cuts back.
        moveGoal.X += horizontalSens * xPos;
        if (moveGoal.X > xMaxDistance)
        {
            moveGoal.X = xMaxDistance;
        }
        else if (moveGoal.X < -xMaxDistance)
        {
            moveGoal.X = -xMaxDistance;
        }
    }

    protected override void FixedUpdate()
    {
        var dt = Time.deltaTime;
        var position = rb.position;
        if (moving)
        {
            if (!knockback && !gameOver)
            {
                // Keeping the target exactly one unit ahead makes the interpolation below a steady
                // speed: at speed 2 and a 0.02 s step the truck moves 0.04, or 2 units a second.
                // Once the run has ended the target stays put, so the truck eases towards it
                // instead of driving on.
                moveGoal.Y = position.Y + 1f;
            }
            verticalSpeed = Mathf.Lerp(verticalSpeed, verticalSpeedGoal, accelSpeed * dt);
            horizontalSpeed = Mathf.Lerp(horizontalSpeed, horizontalSpeedGoal, accelSpeed * dt);
            rb.MovePosition(new Vector2(
                Mathf.Lerp(position.X, moveGoal.X, horizontalSpeed * dt),
                Mathf.Lerp(position.Y, moveGoal.Y, verticalSpeed * dt)));
            if (fuel <= 0f)
            {
                EndGame(LoseCondition.Fuel);
            }
        }
        else if (boosting)
        {
            horizontalSpeed = Mathf.Lerp(horizontalSpeed, horizontalSpeedGoal, accelSpeed * dt);
            // Each step covers a fraction of the remaining gap, so the boost starts fast and
            // fades: at speed 0.5 and a 0.02 s step, a gap of 60 gives a move of 0.6 and a gap of
            // 30 only 0.3. The particle rates fade with it.
            moveGoal.Y = Mathf.Lerp(position.Y, boostPos.Y, boostSpeed * dt);
            rb.MovePosition(new Vector2(Mathf.Lerp(position.X, moveGoal.X, horizontalSpeed * dt), moveGoal.Y));
            speedLinesM.rateOverTime = currentVelocity * speedLinesMulti;
            boostM.rateOverTime = currentVelocity * boostMulti;
        }
    }

    protected override void LateUpdate()
    {
        var position = rb.position;
        if (!gameOver)
        {
            // Stops counting at the end of the run, so neither coasting nor the knock-back changes
            // the distance that GameManager.GameOver later reads.
            distanceTraveled += position.Y - previousYPos;
            var metres = distanceTraveled < 0f ? -1d : Math.Round((double)distanceTraveled, MidpointRounding.AwayFromZero);
            // The initial NaN equals nothing, so the first tick writes the label.
            if (metres != shownMetres)
            {
                shownMetres = metres;
                distanceText.Format($"{WholeMetres(distanceTraveled):0}m");
            }
        }
        currentVelocity = Time.deltaTime * MathF.Abs(position.Y - previousYPos);
        // Must follow the distance and velocity sums, which both need the previous height. It also
        // runs after the run has ended, so the velocity stays correct.
        previousYPos = position.Y;
        // Limits the body itself, not just the goal: KnockBack sets a target without a limit, and
        // contacts can push the truck sideways.
        rb.position = new Vector2(Mathf.Clamp(position.X, -xMaxDistance, xMaxDistance), position.Y);
    }

    /// <summary>The start control: starts a run unless one is under way.</summary>
    public void ActivateStart()
    {
        if (!GameManager.gm.gameStarted)
        {
            // StartGame may refuse while the offline dialog is open; gameStarted then stays false
            // and the control can be used again.
            GameManager.gm.StartGame();
        }
    }

    /// <summary>Subscribed to the run's start: the engine start, the shake and the boost.</summary>
    public void StartMoving() => StartCoroutine(DelayToStart());

    private IEnumerator DelayToStart()
    {
        distanceText.gameObject.SetActive(true);
        verticalSpeedGoal = verticalSpeedSet;
        horizontalSpeedGoal = horizontalSpeedSet;
        yield return Wait.Frame;
        StartCoroutine(StartBoost());
    }

    private IEnumerator StartBoost()
    {
        SoundManager.sm.PlaySound(SoundKeys.EngineStart);
        rb.isKinematic = true;
        if (col != null)
        {
            col.isTrigger = false;
        }
        invincible = true;
        yield return Wait.Seconds(preBoostDelay);
        boostM.rateOverTime = preBoostBooster;
        var delay = 1f;
        // Holds the camera still so that it does not follow the shake.
        cam.GetComponent<CameraMovement>()?.StopCamera();
        SoundManager.sm.PlaySound(SoundKeys.RoundStart);
        for (var i = 0; i < shakeCount; i++)
        {
            // One second split over the shakes and cut to a third: 20 shakes last about 0.017 s
            // each, a third of a second in all. A higher shakeCount gives shorter shakes, not a
            // longer sequence; each takes at least one frame, so low frame rates stretch it.
            var shakeTimer = delay / shakeCount / 3f;
            var r1 = Rng.Range(-shakeRange, shakeRange);
            var r2 = Rng.Range(-shakeRange, shakeRange);
            // Centred on moveGoal rather than on the current position, so the random offsets do
            // not add up to a drift.
            var shakeGoal = new Vector3(moveGoal.X + r1, moveGoal.Y + r2, 0f);
            while (shakeTimer > 0f)
            {
                transform.position = Mathf.MoveTowards(transform.position, shakeGoal, shakeSpeed * Time.deltaTime);
                shakeTimer -= Time.deltaTime;
                yield return Wait.Frame;
            }
        }
        source.enabled = true;
        boosting = true;
        var cameraMovement = cam.GetComponent<CameraMovement>();
        if (cameraMovement != null)
        {
            // Arms the height lock in CameraMovement. A start glide that is still running also
            // sees this flag, ends and lifts the stop made before the shake.
            cameraMovement.initialized = true;
        }
        // The boost only approaches its target ever more slowly, so it ends early: with a target
        // height of 60 and boostSpeed 0.5, at 54.5.
        while (MathF.Abs(rb.position.Y - boostPos.Y) > boostSpeed + 5f)
        {
            yield return Wait.Frame;
        }
        // From here to the end of invincibility nothing yields, so no physics step sees the truck
        // half switched between boosting and driving.
        moving = true;
        boosting = false;
        if (turret != null)
        {
            turret.deactivated = false;
        }
        speedLinesM.rateOverTime = 0f;
        boostM.rateOverTime = 0f;
        source.enabled = false;
        rb.isKinematic = false;
        invincible = false;
        yield return Wait.Seconds(2f);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Before the run has started the menu's zombies walk past the parked truck: nothing to knock back or end.
        if (other.CompareTag("Enemy") && GameManager.gm.gameStarted)
        {
            // Also true after a knock-back, so the wreck damages further zombies instead of being
            // hit again, and the check below makes it ignore pickups.
            if (invincible)
            {
                other.GetComponent<Enemy>()?.TakeDamage(1000f);
            }
            else if (!gameOver)
            {
                KnockBack(other.transform);
            }
        }
        if (other.CompareTag("Pickup") && !invincible)
        {
            SoundManager.sm.PlaySound(SoundKeys.ItemCollect);
            // Must come before the object is switched off and before the storage check: it reads
            // the pickup's position and sprite, and lowers itemsToCollect, which decides whether
            // the run ends.
            GameManager.gm.ChangeCurrentMoney(other.GetComponent<Pickup>()?.scrapValue ?? 0, other.gameObject);
            other.gameObject.SetActive(false);
            if (GameManager.gm.itemsToCollect <= 0)
            {
                EndGame(LoseCondition.Storage);
            }
        }
    }

    /// <summary>Pushes the truck away from <paramref name="obstacle"/> and ends the run; nothing follows it.</summary>
    private void KnockBack(Transform obstacle)
    {
        knockback = true;
        invincible = true;
        sr.color = invincibleColour;
        verticalSpeedGoal = 0f;
        horizontalSpeedGoal = 0f;
        var away = rb.position - new Vector2(obstacle.position.X, obstacle.position.Y);
        // Normalizing a zero vector would give NaN and carry it into the body's position, so a
        // truck exactly on the obstacle gets no push. Otherwise a truck at (0, 10) hit from (0,
        // 12) gets direction (0, −1) and, with force 1, the target (0, 9).
        var dir = away.LengthSquared() > 0f ? Vector2.Normalize(away) : Vector2.Zero;
        moveGoal = rb.position + (dir * knockBackForce);
        EndGame(LoseCondition.Damage);
    }

    /// <summary>Ends the run for the truck and tells the rest of the game.</summary>
    public void EndGame(LoseCondition lose)
    {
        loseCondition = lose;
        // Subscribers run while gameOver is still false, because the flag is set only after this
        // call.
        GameManager.gm.GameOverAction?.Invoke();
        verticalSpeedGoal = 0f;
        gameOver = true;
        SoundManager.sm.PlaySound(lose == LoseCondition.Damage ? SoundKeys.RoundEndEnemy : SoundKeys.RoundEndStorage);
    }

    /// <summary>Subscribed to the run's end: coast, drop the collider, then show the end screen.</summary>
    public void GameOver()
    {
        // Rewinds a routine that is ready for reuse, such as the one prepared in Awake; only when
        // there is none is a new one created and added for later ends.
        if (!gameOvers.TryRestart(this))
        {
            gameOvers.Add(StartCoroutine(new GameOverRoutine(this)));
        }
    }

    /// <summary>
    /// Waits <see cref="endDelay"/> seconds, drops the collider and stops the truck, then after half a second
    /// shows the end screen. Written out by hand so that it is ready before the run ends (see Awake).
    /// </summary>
    private sealed class GameOverRoutine(CarMover truck) : IEnumerator
    {
        private static readonly WaitSeconds HalfSecond = Wait.Seconds(0.5f);
        private WaitSeconds coast = Wait.Seconds(truck.endDelay);
        private int step;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            // Each call runs one step and moves the counter on; returning true makes the host wait
            // for Current before the next call. With the default endDelay the end screen comes 2.5
            // s after the start.
            switch (step++)
            {
                case 0:
                    // The wait was built along with the routine, so it is replaced if endDelay has
                    // changed since.
                    if (coast.seconds != truck.endDelay)
                    {
                        coast = Wait.Seconds(truck.endDelay);
                    }
                    Current = coast;
                    return true;
                case 1:
                    if (truck.col != null)
                    {
                        Destroy(truck.col);
                        truck.col = null;
                    }
                    truck.moveGoal = Vector2.Zero;
                    // With boosting already off, this leaves FixedUpdate nothing to do, so the
                    // truck stands still.
                    truck.moving = false;
                    Current = HalfSecond;
                    return true;
                case 2:
                    Current = null;
                    // The reason is read only now, not when the routine began, so it is the one
                    // EndGame stored last.
                    GameManager.gm.GameOver(truck.loseCondition);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset()
        {
            // Without the rewind a used routine would fall into the default case and finish at
            // once, and no end screen would appear.
            step = 0;
            Current = null;
        }
    }

    /// <summary>Shown distance text for a distance: "0m" below zero, else the whole metres.</summary>
    internal static string DistanceLabel(float distance) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{WholeMetres(distance):0}m");

    /// <summary>The metres the distance label shows: 0 below zero, else rounded with halves up.</summary>
    private static double WholeMetres(float distance) =>
        distance < 0f ? 0d : Math.Round((double)distance, MidpointRounding.AwayFromZero);
}
