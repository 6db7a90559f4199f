using System.Collections;
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// The fighter's half of the boss duel. The boss aims and swings while the player swipes to jump
/// between the stations around it; then the player taps to wear its health down; the two phases
/// alternate until one side's health is gone. A beaten boss gets a last tap window at very slow
/// time whose count is the level's multiplier.
/// </summary>
public sealed partial class PlayerController
{
    public bool hasPlayerSwiped;
    public bool qteTimeUp;
    public int playerPositionIndex;
    public Transform bossFightCam = null!;
    public int dodgeChances;
    public float QTEDuration;
    public float playerAttackPhaseDuration;
    public Slider playerHealthBar = null!;
    public Slider enemyHealthBar = null!;
    public int maxPlayerHP;
    public int maxEnemyHP;
    public int currentPlayerHP;
    public bool isAttacking;
    public bool canDamagePlayer;
    public float finalAttackDuration;
    public GameObject finalAttackTimer = null!;
    public Image finalAttackTimerFill = null!;
    public Coroutine? currentBossPhase;
    public Transform bossFinalCam = null!;
    public Transform bossFinalCam_Base = null!;

    /// <summary>Walking speed into the arena, world units per second.</summary>
    public const float ArenaWalkSpeed = 15f;

    /// <summary>The most the final taps can multiply the diamonds by.</summary>
    public const int MaxFinalMultiplier = 21;

    /// <summary>
    /// Won (true) or lost (false) once a health value has reached 0; the duel is decided once, so
    /// later hits, taps and health changes start no second outcome.
    /// </summary>
    public bool? DuelOutcome { get; private set; }

    // Waits reused by every phase: a duel can run for minutes and must not litter.
    private static readonly WaitForSeconds Wait1 = new(1f);
    private static readonly WaitForSeconds Wait05 = new(0.5f);
    private static readonly WaitForSeconds Wait02 = new(0.2f);
    private static readonly WaitForSeconds Wait008 = new(0.08f);
    private static readonly WaitForSeconds HitCooldown = new(1.5f);
    private static readonly WaitForSecondsRealtime Real05 = new(0.5f);
    private static readonly WaitForSecondsRealtime Real03 = new(0.3f);
    private WaitUntil? _swipeWindowClosed;
    private bool _healthFilled;
    private Action? _qteTimeUp;

    /// <summary>The multiplier the final taps earn: every tap counts, at least 1 and at most 21.</summary>
    public static int FinalMultiplier(int taps) => Math.Clamp(taps, 1, MaxFinalMultiplier);

    /// <summary>Station index after a move: the stations form a ring.</summary>
    public static int WrapStation(int index, int count)
    {
        if (index < 0) index = count - 1;
        if (index >= count) index = 0;
        return index;
    }

    /// <summary>The finish of a boss level: walk into the arena, show the health bars and start the duel.</summary>
    public void ReachBoss()
    {
        // A second contact with the finish must not restart a duel in progress.
        if (isBossFightActive) return;
        isBossFightActive = true;
        levelManager ??= GameManager.Instance.levelManager;
        // Gone for good once shrunk: the read-out's parts do not take on their panel's scale.
        GameObject readout = powerLevelCanvas.GameObject;
        powerLevelCanvas.Transform.TweenScale(Vector3.Zero, 0.2f).OnComplete(() => readout.SetActive(false));

        currentPlayerHP = maxPlayerHP;
        _healthFilled = true;
        playerHealthBar.MaxValue = maxPlayerHP;
        currentEnemyHP = maxEnemyHP;
        enemyHealthBar.MaxValue = maxEnemyHP;
        UpdateHealthBars(0f);
        GameManager.Instance.healthPanel.SetActive(true);

        canMove = false;
        splineFollower.Follow = false;
        canDamagePlayer = true;
        Utils.ChangeTimeScale(0.5f, 0.1f);
        rotateObject.TweenLocalRotation(Quaternion.Identity, 0.3f).SetEase(Ease.Linear);
        playerModel.TweenLocalPositionX(0f, 0.3f).SetEase(Ease.Linear).SetDelay(0.1f);
        Transform station = levelManager.finishLine.bossFightPositions[0];
        Transform.TweenPosition(station.Position, ArenaWalkSpeed).SetSpeedBased().SetEase(Ease.Linear).OnComplete(OnArenaReached);
    }

    partial void StartReachBoss() => ReachBoss();

    partial void StartDamagePlayer(Transform attack) => StartCoroutine(DamagePlayer(attack));

    private void OnArenaReached()
    {
        UpdatePlayerAnimation(AnimationState.FightIdle);
        GameManager.Instance.TransitionCamera(bossFightCam, 0.5f, false, false);
        Utils.ChangeTimeScale(1f, 0.1f);
        if (DuelOutcome is null) currentBossPhase = StartCoroutine(BossAttackPhase());
    }

    /// <summary>The boss aims and swings <see cref="dodgeChances"/> times; each swing opens a short swipe window at slow time.</summary>
    public IEnumerator BossAttackPhase()
    {
        EnemyController enemy = levelManager!.finishLine.enemy;
        GameObject swipeTutorial = GameManager.Instance.swipeTutorial;
        yield return Wait1;
        for (int i = 0; i < dodgeChances; i++)
        {
            enemy.PrepareAttack();
            yield return Wait02;

            isSwipePhase = true;
            swipeTutorial.SetActive(true);
            Utils.ChangeTimeScale(0.3f, 0.1f);
            enemy.Attack();
            CancelInvoke(nameof(QTETimeUp));
            Invoke(nameof(QTETimeUp), _qteTimeUp ??= QTETimeUp, QTEDuration);
            yield return _swipeWindowClosed ??= new WaitUntil(() => hasPlayerSwiped || qteTimeUp);

            isSwipePhase = false;
            swipeTutorial.SetActive(false);
            // Also drops a slow-down still pending from a swipe in the window's first 0.1 s.
            Utils.ChangeTimeScale(1f, 0f);
            hasPlayerSwiped = false;
            qteTimeUp = false;
            yield return Wait1;
            yield return enemy.StartCoroutine(enemy.Reorient(playerPositionIndex));
        }
        currentBossPhase = StartCoroutine(PlayerAttackPhase());
    }

    /// <summary>A release during a swipe window: any sideways difference from the press moves one station that way.</summary>
    public void DetectSwipe()
    {
        if (swipeEnd.X < swipeStart.X) playerPositionIndex -= 1;
        else if (swipeEnd.X > swipeStart.X) playerPositionIndex += 1;
        else return;
        CancelInvoke(nameof(QTETimeUp));
        hasPlayerSwiped = true;
        Sfx.Play(GameSounds.Swipe);
        MovePlayerForBossFight();
    }

    public void QTETimeUp() => qteTimeUp = true;

    /// <summary>Jumps to the station at <see cref="playerPositionIndex"/>, turning to face the boss from there.</summary>
    public void MovePlayerForBossFight()
    {
        Transform[] stations = levelManager!.finishLine.bossFightPositions;
        playerPositionIndex = WrapStation(playerPositionIndex, stations.Length);
        UpdatePlayerAnimation(AnimationState.Jump);
        Transform station = stations[playerPositionIndex];
        Transform.Jump(station.Position, 0.5f, 1, 0.4f).SetEase(Ease.Linear);
        Transform.TweenLocalRotation(station.LocalEulerAngles, 0.4f).SetEase(Ease.Linear);
    }

    /// <summary>The player's turn: zoom in, and for a while every tap strikes the boss.</summary>
    public IEnumerator PlayerAttackPhase()
    {
        GameManager gm = GameManager.Instance;
        gm.ChangeFOV(gm.defaultFOV - 10f, 0.2f);
        yield return Wait05;
        ShowTapPrompt(true);
        isTapPhase = true;
        yield return new WaitForSeconds(playerAttackPhaseDuration);
        isTapPhase = false;
        ShowTapPrompt(false);
        yield return Wait05;
        gm.ChangeFOV(gm.defaultFOV, 0.2f);
        currentBossPhase = StartCoroutine(BossAttackPhase());
    }

    // The duel shows the tap prompt without the finish charge's bar; its tap windows add a hint of what the taps do.
    private void ShowTapPrompt(bool on, bool withHint = true)
    {
        if (on)
        {
            tapPanel?.SetActive(true);
            tapBar?.GameObject.SetActive(false);
        }
        else
        {
            tapPanel?.SetActive(false);
        }
        GameManager.Instance.tapTutorial?.SetActive(on && withHint);
    }

    /// <summary>One tap strike: a short hit-stop, a camera shake and the boss's flinch.</summary>
    public IEnumerator AttackBoss()
    {
        if (isAttacking) yield break;
        isAttacking = true;
        Utils.ChangeTimeScale(0.3f, 0f);
        UpdatePlayerAnimation(AnimationState.AttackBoss);
        yield return Wait008;
        GameManager gm = GameManager.Instance;
        float shake = Comfort.EffectScale;
        if (shake > 0f) gm.mainCam.Transform.ShakeRotation(0.1f, new Vector3(2.5f * shake), 10, 90f);
        (levelManager ?? gm.levelManager).finishLine.enemy.animator.SetTrigger("GetHitBossFight");
        // Higher than the boss's blow on the fighter, so the two sides sound apart.
        Sfx.Play(GameSounds.DuelHit, 0.8f, 1.3f);
        Utils.ChangeTimeScale(1f, 0f);
        yield return Wait02;
        isAttacking = false;
    }

    /// <summary>The boss's swing met the fighter: 2 health, then 1.5 s in which no swing hurts.</summary>
    public IEnumerator DamagePlayer(Transform attackTransform)
    {
        if (!canDamagePlayer || DuelOutcome is not null) yield break;
        canDamagePlayer = false;
        Sfx.Play(GameSounds.DuelHit);
        currentPlayerHP -= 2;
        UpdateHealthBars(0.1f);
        UpdatePlayerAnimation(AnimationState.GetHit);
        GameManager gm = GameManager.Instance;
        gm.damageAlert.TweenAlpha(0.3f, 0.1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        gm.CameraShake(4f, 0.2f, 10);
        yield return HitCooldown;
        canDamagePlayer = true;
    }

    /// <summary>
    /// Moves the bars to the health values and, the first time one reaches 0, decides the duel.
    /// Health counts only once the duel has filled it: before that, a fighter at 0 has not lost.
    /// </summary>
    public void UpdateHealthBars(float duration)
    {
        if (enemyHealthBar.Value != currentEnemyHP) enemyHealthBar.TweenValue(currentEnemyHP, duration).SetEase(Ease.Linear);
        if (playerHealthBar.Value != currentPlayerHP) playerHealthBar.TweenValue(currentPlayerHP, duration).SetEase(Ease.Linear);
        if (DuelOutcome is not null || !_healthFilled) return;

        if (currentPlayerHP <= 0)
        {
            DuelOutcome = false;
            LoseDuel();
        }
        else if (currentEnemyHP <= 0)
        {
            DuelOutcome = true;
            StopAllInteractions();
            StartCoroutine(BossFightFinalAttack());
        }
    }

    // The fighter falls backwards as its ragdoll; the lose screen runs at whatever time scale this moment had.
    private void LoseDuel()
    {
        StopAllInteractions();
        GameManager gm = GameManager.Instance;
        gm.healthPanel.SetActive(false);
        playerModel.GameObject.SetActive(false);
        // The same ragdoll, dress and pose as a death on the road.
        SpawnRagdoll();
        gm.StartCoroutine(gm.LevelFailed(LossCause.Boss));
    }

    /// <summary>Stops the running phase and closes every window. Strikes, hits, turns and a pending time-up run out by themselves.</summary>
    public void StopAllInteractions()
    {
        if (currentBossPhase is { IsDone: false }) StopCoroutine(currentBossPhase);
        isTapPhase = false;
        isSwipePhase = false;
        canMove = false;
        tapPanel?.SetActive(false);
        GameManager.Instance.swipeTutorial.SetActive(false);
        GameManager.Instance.tapTutorial?.SetActive(false);
    }

    /// <summary>
    /// The boss is beaten: a countdown, then a tap window of <see cref="finalAttackDuration"/> real
    /// seconds at time scale 0.15 whose taps become the multiplier, then the boss falls and the level is won.
    /// </summary>
    public IEnumerator BossFightFinalAttack()
    {
        GameManager gm = GameManager.Instance;
        gm.healthPanel.SetActive(false);
        finalAttackTimer.SetActive(true);
        finalAttackTimerFill.FillAmount = 1f;
        yield return Real05;

        isFinalBossAttack = true;
        isTapPhase = true;
        tapCount = 0;
        Utils.ChangeTimeScale(0.15f, 0f);
        ShowTapPrompt(true, withHint: false);
        Tweens.Kill(finalAttackTimerFill, false);
        finalAttackTimerFill.FillAmount = 1f;
        // Scaled time at 0.15: this lasts about finalAttackDuration real seconds.
        finalAttackTimerFill.TweenFillAmount(0f, finalAttackDuration * 0.15f).SetEase(Ease.Linear);
        int stage = currentPowerStage;
        if (stage == 0) animator.Speed = 0.8f;
        UpdatePlayerAnimation(AnimationState.Attack);
        powerLevels[stage].chargeFX?.SetActive(true);
        gm.TransitionCamera(stage == 0 ? bossFinalCam_Base : bossFinalCam, 0.2f, true, false);
        yield return new WaitForSecondsRealtime(finalAttackDuration);

        StopTapPhase();
        finalAttackTimer.SetActive(false);
        gm.TransitionCamera(bossFightCam, 0.5f, false, false);
        Utils.ChangeTimeScale(0.6f, 0f);
        yield return new WaitForSecondsRealtime(stage == 2 ? 0.17f : stage == 1 ? 0.1f : 0f);

        levelManager!.finishLine.enemy.SpawnBossRagdoll();
        Sfx.Play(GameSounds.Launch);
        yield return Real03;

        Utils.ChangeTimeScale(1f, 0f);
        animator.Speed = 1f;
        yield return Real05;

        gm.multipliersTravelled = FinalMultiplier(tapCount);
        gm.StartCoroutine(gm.LevelComplete());
    }
}
