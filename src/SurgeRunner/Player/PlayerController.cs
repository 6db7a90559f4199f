using System.Collections;
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// The fighter. A path follower carries it along the track; this component steers the model
/// sideways under the finger, counts taps and swipes in the finales and reports progress.
/// </summary>
public sealed partial class PlayerController : Behaviour
{
    public enum AnimationState
    {
        Run = 0,
        StartTransform = 1,
        EndTransform = 2,
        Attack = 3,
        FightIdle = 4,
        AttackBoss = 5,
        Jump = 6,
        AttackBossFinal = 7,
        GetHit = 8,
        StartDevolve = 9,
        EndDevolve = 10,
    }

    // Trigger names by value, so switching animation allocates nothing.
    private static readonly string[] StateNames = Enum.GetNames<AnimationState>();

    public SplineFollower splineFollower = null!;
    public Transform playerModel = null!;
    public Transform rotateObject = null!;
    public Animator animator = null!;
    public float defaultSpeed = 9f;
    public float dragMagnitude = 0.02f;
    public float dragSpeed = 10f;
    public float maxSidewaysMovement = 3f;
    public bool canMove;
    public float leftLimit;
    public float rightLimit;
    public Vector3 startPos;
    public Vector3 curPos;
    public Transform? raycastPoint;
    public int groundMask;
    public float distanceCovered;
    public LevelManager? levelManager;

    /// <summary>No routine assigns it; a value of 5 would slow the tilt to 0.2 s.</summary>
    public int currentAnimState;

    // Finish charge.
    public bool isTapPhase;
    public int tapCount;
    public Transform? tapBar;
    public Image? tapBarFill;

    // Boss duel.
    public bool isBossFightActive;
    public bool isFinalBossAttack;
    public int currentEnemyHP;
    public bool isSwipePhase;
    public Vector3 swipeStart;
    public Vector3 swipeEnd;

    protected override void Start()
    {
        splineFollower.SetSpline(GameManager.Instance.levelManager.spline);
        splineFollower.Follow = false;
        splineFollower.FollowSpeed = defaultSpeed;
        rightLimit = maxSidewaysMovement;
        leftLimit = -maxSidewaysMovement;
        powerLevel = startPower;
        UpdatePowerLevel(0f, 0f);
        splineFollower.StartAtNearestPoint = true;
        foreach (PowerLevels stage in powerLevels)
            stage.energyBall?.SetActive(false);
        UpdatePlayerColor();
    }

    public void StartGame()
    {
        splineFollower.Follow = true;
        splineFollower.EndReached += OnTrackEndReached;
        UpdatePlayerAnimation(AnimationState.Run);
        canMove = true;
        levelManager = GameManager.Instance.levelManager;
    }

    protected override void Update()
    {
        if (GameManager.Instance.testLevel == -111 && Input.GetKeyDown(Key.Space))
            StartCoroutine(DragonAttack());

        if (isTapPhase && Input.GetFingerDown()) OnTap();

        if (isSwipePhase)
        {
            if (Input.GetFingerDown()) swipeStart = FingerPosition();
            if (Input.GetFingerUp())
            {
                swipeEnd = FingerPosition();
                DetectSwipe();
            }
        }

        if (canMove)
        {
            UpdateProgressBar();
            if (Input.GetFingerDown()) startPos = FingerPosition();
            if (Input.GetFinger()) SteeringStep();
            else
                rotateObject.LocalRotation = MathX.Nlerp(rotateObject.LocalRotation, Quaternion.Identity,
                    MathX.Clamp01(Time.SmoothDeltaTime * 10f));
        }
    }

    // Kept, so a tap (several a second) does not make a new callback each time.
    private Action? _shrinkTapBar;

    private void ShrinkTapBar() => tapBar?.TweenScale(Vector3.One, 0.01f).SetEase(Ease.Linear);

    private static Vector3 FingerPosition()
    {
        Vector2 p = Input.FingerPosition;
        return new Vector3(p.X, p.Y, 0f);
    }

    private void OnTap()
    {
        tapCount += 1;
        if (!isBossFightActive)
        {
            // Softer than the button click, and climbing as the bar fills.
            Sfx.PlayRising(GameSounds.Tap, tapCount - 1, 0.6f);
            if (tapBarFill is not null)
            {
                Tweens.Kill(tapBarFill, false);
                tapBarFill.TweenFillAmount(tapCount / 15f, 0.025f);
            }
            if (tapBar is not null)
            {
                Transform bar = tapBar;
                Tweens.Kill(bar, false);
                bar.TweenScale(Vector3.One * 1.1f, 0.01f).SetEase(Ease.Linear).OnComplete(_shrinkTapBar ??= ShrinkTapBar);
            }
        }
        else if (!isFinalBossAttack)
        {
            StartCoroutine(AttackBoss());
            if (tapCount >= 1 && tapCount % GameManager.Instance.tapsToKillBoss == 0)
            {
                currentEnemyHP -= 1;
                UpdateHealthBars(0.1f);
            }
        }
        // The beaten boss's last window: each tap adds to the multiplier, and climbs like the charge.
        else Sfx.PlayRising(GameSounds.Tap, tapCount - 1, 0.6f);
    }

    /// <summary>One step of steering while the finger is held: slide within the limits and tilt toward the drag.</summary>
    private void SteeringStep()
    {
        curPos = FingerPosition();
        float d = Vector3.Distance(startPos, curPos);
        Vector3 delta = curPos - startPos;
        Vector3 u = delta.LengthSquared() > 0f ? Vector3.Normalize(delta) : Vector3.Zero;
        float m = d * u.X;

        Vector3 p = playerModel.LocalPosition;
        Vector3 target = p + new Vector3(m * dragMagnitude, 0f, 0f);
        float t = MathX.Clamp01(dragSpeed * Time.SmoothDeltaTime);
        Vector3 moved = p + (target - p) * t;
        moved.X = Math.Clamp(moved.X, leftLimit, rightLimit);
        playerModel.LocalPosition = moved;

        float angle = Math.Clamp(m * 40f * Time.SmoothDeltaTime, -35f, 35f);
        float tiltTime = currentAnimState == (int)AnimationState.AttackBoss ? 0.2f : 0.05f;
        rotateObject.TweenLocalRotation(MathX.Euler(0f, angle, 0f), tiltTime).SetEase(Ease.Linear);

        startPos = curPos;
    }

    /// <summary>Leaves exactly one trigger pending, so a stale one can never fire later.</summary>
    public void UpdatePlayerAnimation(AnimationState targetState)
    {
        for (int i = 0; i < StateNames.Length; i++)
            if (i != (int)targetState) animator.ResetTrigger(StateNames[i]);
        animator.SetTrigger(StateNames[(int)targetState]);
    }

    public void UpdateProgressBar()
    {
        distanceCovered += splineFollower.FollowSpeed * Time.DeltaTime;
        GameManager.Instance.UpdateProgress(distanceCovered);
    }

    public void OnTrackEndReached()
    {
        canMove = false;
        splineFollower.Follow = false;
    }

    public bool IsOnGround()
    {
        if (raycastPoint is null) return false;
        return Physics.Raycast(raycastPoint.Position, -Vector3.UnitY, 1f, groundMask);
    }
}
