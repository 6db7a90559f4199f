using System.Collections;
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// The finish of a normal level: the charge in slow motion while the player taps, the attack
/// delivered to the finish enemy, and the launch down the strip whose length the taps, the
/// multiplier upgrade and the power stage decide.
/// </summary>
public sealed partial class PlayerController
{
    public Transform? chargeCam;
    public Transform? chargeCam_Base;
    public float tapPhaseDuration = 1f;
    public GameObject? tapPanel;

    /// <summary>Taps count for the launch between these bounds, whatever the player did.</summary>
    public const int MinLaunchTaps = 5, MaxLaunchTaps = 11;

    // The second leg of the launch, measured at the hit and used when the first leg ends.
    private float _secondLeg;

    /// <summary>
    /// The attack variant of the finish: the first level always throws (0), the second goes at
    /// most to 1, later levels attack with the power stage.
    /// </summary>
    public static int FinishAttackIndex(int levelIndex, int powerStage) => levelIndex switch
    {
        0 => 0,
        1 => Math.Min(powerStage, 1),
        _ => powerStage,
    };

    private int AttackIndex() => FinishAttackIndex(GameManager.Instance.levelIndex, currentPowerStage);

    /// <summary>
    /// The launch for an upgrade term <paramref name="upgradeTerm"/> ((m − 1) × 10 − 10 for an upgrade m),
    /// taps already clamped, attack index <paramref name="k"/> and <paramref name="stages"/> power stages:
    /// the whole distance, the first leg (at least 2.5) and the second (the rest, 5 once the launch
    /// reaches 7.5, negative below 2.5).
    /// </summary>
    public static (float distance, float firstLeg, float secondLeg) LaunchLegs(float upgradeTerm, int taps, int k, int stages)
    {
        float a = ((upgradeTerm + taps) * 3f - 3f) * ((k + 1) / (float)stages);
        float c = Math.Clamp(a - 5f, 2.5f, 99999f);
        return (a, c, a - c);
    }

    /// <summary>
    /// The legs of a launch that <paramref name="room"/> units of strip lie open to: a locked wall
    /// (or the strip's end) stops the enemy, whatever the taps and the upgrade asked for. A second
    /// leg that goes back (a launch shorter than the first leg) is kept as it is.
    /// </summary>
    public static (float firstLeg, float secondLeg) HeldBack(float firstLeg, float secondLeg, float room)
    {
        room = MathF.Max(room, 0f);
        float first = MathF.Min(firstLeg, room);
        return (first, secondLeg > 0f ? MathF.Min(secondLeg, room - first) : secondLeg);
    }

    // The road contacts' hook at the finish of a normal level.
    partial void StartFinishSequence() => StartCoroutine(FinishSequence());

    /// <summary>The charge: the run stops, time slows to a fifth and the fighter closes in on the enemy while the taps count.</summary>
    public IEnumerator FinishSequence()
    {
        // Hidden once shrunk: the children of a scaled UI rectangle keep their own size, so scale 0 alone would leave them showing.
        GameObject readout = powerLevelCanvas.GameObject;
        powerLevelCanvas.Transform.TweenScale(Vector3.Zero, 0.2f).OnComplete(() => readout.SetActive(false));
        canMove = false;
        splineFollower.Follow = false;
        GameManager gm = GameManager.Instance;
        gm.ChangeFOV(gm.defaultFOV - 10f, 0.8f);
        int k = AttackIndex();
        Transform? marker = k == 0 ? chargeCam_Base : chargeCam;
        if (marker is not null) gm.TransitionCamera(marker, 1f, true, false);

        FinishLine finish = GameManager.Instance.levelManager.finishLine;
        float stop = finish.attackPosition.Position.Z - (k == 0 ? 5f : 8f);
        Transform.TweenPositionZ(stop, 15f).SetSpeedBased().SetEase(Ease.Linear).OnComplete(() => OnReachedAttackSpot(k));

        StartTapPhase();
        Invoke(nameof(StopTapPhase), StopTapPhase, tapPhaseDuration);
        Utils.ChangeTimeScale(0.2f, 0f);
        Utils.ToggleParticleSystem(finish.windLines, true);
        rotateObject.TweenLocalRotation(Quaternion.Identity, 0.3f).SetEase(Ease.Linear);
        // Back to the middle of the track (local x), wherever the track's end lies in the world.
        playerModel.TweenLocalPositionX(0f, 0.8f)
            .OnComplete(() => rotateObject.TweenLocalRotation(Quaternion.Identity, 0.3f).SetEase(Ease.Linear));
        yield return null;
    }

    // The fighter attacks and keeps walking through its attack to its final spot.
    private void OnReachedAttackSpot(int k)
    {
        UpdatePlayerAnimation(AnimationState.Attack);
        if (k == 1)
            Transform.TweenLocalPositionY(playerModel.LocalPosition.Y + 0.7f, 0.25f).SetEase(Ease.Linear);
        if (k < powerLevels.Count) powerLevels[k].chargeFX?.SetActive(true);
        FinishLine finish = GameManager.Instance.levelManager.finishLine;
        float end = finish.finalPosition.Position.Z - (k == 0 ? 0f : 3f);
        Transform.TweenPositionZ(end, k == 0 ? 10f : 15f).SetSpeedBased().SetEase(Ease.Linear);
    }

    public void StartTapPhase()
    {
        isTapPhase = true;
        if (tapBarFill is not null) tapBarFill.FillAmount = 0f;
        tapPanel?.SetActive(true);
    }

    public void StopTapPhase()
    {
        isTapPhase = false;
        tapPanel?.SetActive(false);
    }

    /// <summary>In a normal finale the camera leaves for the enemy a moment after the attack's camera event.</summary>
    public void TransitionToFinalCam()
    {
        if (isBossFightActive) return;
        Invoke(nameof(FinalTransition), FinalTransition, 0.3f);
    }

    /// <summary>The camera settles onto the enemy's anchor and rides along with it from now on.</summary>
    public void FinalTransition()
    {
        GameManager gm = GameManager.Instance;
        gm.TransitionCameraToObject(gm.levelManager.finishLine.enemy.hitCam, AttackIndex() == 0 ? 0.35f : 0.45f);
    }

    /// <summary>Delivers the attack object: thrown at the enemy for the first attack index, placed on it for the others.</summary>
    public IEnumerator SpawnAttack(GameObject? attack)
    {
        if (isBossFightActive) yield break;
        GameManager gm = GameManager.Instance;
        gm.ChangeFOV(gm.defaultFOV + 5f, 0.2f);
        EnemyController enemy = gm.levelManager.finishLine.enemy;
        int k = AttackIndex();
        if (attack is null)
        {
            yield return new WaitForSeconds(0.2f);
            Utils.ChangeTimeScale(1f, 0f);
            HitEnemyOnMultiplier(enemy, null);
            yield return null;
            yield break;
        }

        attack.Transform.SetParent(null, true);
        // The attack object waits hidden on the fighter until it is delivered.
        attack.SetActive(true);
        if (k != 0)
        {
            Utils.ChangeTimeScale(1f, 0f);
            HitEnemyOnMultiplier(enemy, attack);
        }
        else
        {
            attack.Transform.TweenPosition(enemy.attackPoints[0].Position, 0.2f).SetEase(Ease.Linear).OnComplete(() =>
            {
                Utils.ChangeTimeScale(1f, 0f);
                HitEnemyOnMultiplier(enemy, attack);
            });
        }
        yield return null;
    }

    /// <summary>The hit: the enemy flies down the strip by the launch distance, the last part as its ragdoll.</summary>
    public void HitEnemyOnMultiplier(EnemyController enemy, GameObject? attack)
    {
        LevelManager level = GameManager.Instance.levelManager;
        Utils.ToggleParticleSystem(level.finishLine.windLines, false);
        int k = AttackIndex();
        Transform point = enemy.attackPoints[Math.Min(k, enemy.attackPoints.Length - 1)];
        if (attack is not null)
        {
            attack.Transform.SetParent(point, true);
            if (k != 0) attack.Transform.TweenLocalPosition(new Vector3(0f, 0f, 0.000625f), 0.1f).SetEase(Ease.Linear);
            attack.Transform.LocalEulerAngles = k != 0 ? new Vector3(90f, 0f, 0f) : Vector3.Zero;
        }
        point.GameObject.SetActive(true);
        if (point.GameObject.GetComponent<MeshRenderer>() is { } mark) mark.Enabled = false;
        enemy.animator.SetTrigger("GetHit");
        Sfx.Play(GameSounds.Launch);

        CalculateMaxTravelDist();
        (_, float firstLeg, float secondLeg) =
            LaunchLegs(GameManager.Instance.multiplierUpgrade, tapCount, k, Math.Max(1, powerLevels.Count));
        Transform e = enemy.Transform;
        float limit = level.finishLine.LaunchLimit();
        (firstLeg, secondLeg) = HeldBack(firstLeg, secondLeg, limit - e.LocalPosition.Z);
        enemy.launchLimit = limit;
        _secondLeg = secondLeg;
        e.TweenLocalPositionZ(e.LocalPosition.Z + firstLeg, 20f).SetSpeedBased().SetEase(Ease.Linear).OnComplete(() =>
        {
            enemy.SpawnRagdoll(_secondLeg);
            e.TweenLocalPositionZ(e.LocalPosition.Z + _secondLeg, 20f).SetSpeedBased().SetEase(Ease.OutQuad).OnComplete(() =>
            {
                GameManager gm = GameManager.Instance;
                gm.StartCoroutine(gm.LevelComplete());
            });
        });
    }

    /// <summary>
    /// Fixes the launch inputs: the taps into [5, 11], and the multiplier upgrade m into its launch
    /// term (m − 1) × 10 − 10, which it keeps until the scene reloads and reads the stored value again.
    /// </summary>
    public void CalculateMaxTravelDist()
    {
        tapCount = Math.Clamp(tapCount, MinLaunchTaps, MaxLaunchTaps);
        GameManager gm = GameManager.Instance;
        gm.multiplierUpgrade = (gm.multiplierUpgrade - 1f) * 10f - 10f;
    }
}
