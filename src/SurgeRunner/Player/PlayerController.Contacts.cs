using System.Collections;
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>Everything on the road acts on the fighter through its trigger volume: the handlers here read the tag of what it met.</summary>
public sealed partial class PlayerController
{
    /// <summary>The power change of one lava tick (negative costs power).</summary>
    public float lavaDamage;

    /// <summary>Cloned where a diamond is picked up.</summary>
    public Template? diamondCollectionFX;

    private const float LavaTickRate = 0.5f;
    private const float BridgeLift = 2f;
    private const float BridgeHalfLane = 0.5f;

    private static readonly WaitForSeconds DeathPause = new(1f);

    // Orbs taken close together climb in pitch; a loss or a pause starts the climb again.
    private const float OrbStreakGap = 1.5f;
    private int _orbStreak;
    private float _lastOrbGainAt = float.NegativeInfinity;

    // Cached so a lava entry allocates no delegate.
    private Action? _dealLavaDamage;
    private bool _hitByObstacle;

    // The finales hang on these: the finish of a normal level starts the charge at the finish
    // enemy, that of a boss level the duel, and a boss attack that meets the fighter hurts it.
    partial void StartFinishSequence();

    partial void StartReachBoss();

    partial void StartDamagePlayer(Transform attack);

    protected override void OnTriggerEnter(Collider other)
    {
        GameObject c = other.GameObject;
        string tag = c.Tag;
        GameManager gm = GameManager.Instance;

        if (tag == Tags.Collectable)
        {
            Collectable orb = c.GetComponent<Collectable>()!;
            float power = orb.powerModifier * (currentColorIndex == orb.colorIndex ? 1f : -1f);
            UpdatePowerLevel(power, 0.2f);
            orb.ShowInteractionEffect();
            SpawnPowerText(power);
            Haptics.MediumImpact();
            PlayOrbSound(currentColorIndex == orb.colorIndex);
            if (power > 0f) gm.orbsCollected += 1;
        }
        if (tag == Tags.Diamond)
        {
            if (diamondCollectionFX is not null)
            {
                GameObject fx = World.Instantiate(diamondCollectionFX);
                fx.Transform.Position = c.Transform.Position + Vector3.UnitY;
            }
            GameObject.Destroy(c);
            gm.UpdateDiamonds(1);
            Haptics.MediumImpact();
            Sfx.Play(GameSounds.Diamond);
            gm.diamondsCollected += 1;
        }
        if (tag == Tags.ColorZone)
        {
            ColorZone gate = c.GetComponent<ColorZone>()!;
            gate.ShowInteractionEffect();
            Sfx.Play(GameSounds.Gate);
            currentColorIndex = gate.colorZoneNumber;
            UpdatePlayerColor();
        }
        if (tag == Tags.Finish)
        {
            if (gm.isBossLevel) StartReachBoss();
            else StartFinishSequence();
            gm.UpdateProgress(-1f);
        }
        if (tag == Tags.BossAttack) StartDamagePlayer(c.Transform);
        if (tag == Tags.EnemyOnRoad)
        {
            EnemyOnRoad enemy = c.GetComponent<EnemyOnRoad>()!;
            if (currentColorIndex != enemy.enemyColorNo)
            {
                float power = enemy.damage;
                UpdatePowerLevel(power, 0.2f);
                SpawnPowerText(power);
                Haptics.HeavyImpact();
                DamageFlash();
                gm.CameraShake(4f, 0.2f, 10);
                Sfx.Play(GameSounds.EnemyHit);
            }
            // An enemy of the fighter's colour is only knocked aside: a lighter, brighter thud.
            else Sfx.Play(GameSounds.EnemyHit, 0.5f, 1.4f);
            enemy.SpawnRagdoll();
        }
        if (tag == Tags.Wall)
        {
            Wall wall = c.GetComponent<Wall>()!;
            // A wall of the finish strip is the launched enemy's business.
            if (wall.multiplierWall) return;
            float power = wall.value;
            UpdatePowerLevel(power, 0.2f);
            SpawnPowerText(power);
            DamageFlash();
            gm.CameraShake(4f, 0.2f, 10);
            Haptics.HeavyImpact();
            wall.BreakWallForPlayer();
        }
        if (tag == Tags.Lava) InvokeRepeating(nameof(DealLavaDamage), _dealLavaDamage ??= DealLavaDamage, 0f, LavaTickRate);
        if (tag == Tags.StartBridge)
        {
            playerModel.TweenPositionY(BridgeLift, 0.2f).SetEase(Ease.Linear);
            Transform cam = gm.mainCam.Transform;
            cam.TweenLocalPositionY(cam.LocalPosition.Y + BridgeLift, 0.2f).SetEase(Ease.Linear);
            SetBridgeLane(c.Transform);
        }
        if (tag == Tags.EndBridge)
        {
            playerModel.TweenPositionY(0f, 0.5f).SetEase(Ease.Linear);
            Transform cam = gm.mainCam.Transform;
            cam.TweenLocalPositionY(cam.LocalPosition.Y - BridgeLift, 0.5f).SetEase(Ease.Linear);
            OpenRoad();
        }
        if (tag == Tags.SideBridge) SetBridgeLane(c.Transform);
        if (tag == Tags.SideEnd) OpenRoad();
        if (tag == Tags.Respawn) StartCoroutine(DragonAttack());
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Leaving any lava stops every tick, even while still inside another lava volume.
        if (other.GameObject.Tag == Tags.Lava) CancelInvoke(nameof(DealLavaDamage));
    }

    private void PlayOrbSound(bool gain)
    {
        if (!gain)
        {
            _orbStreak = 0;
            _lastOrbGainAt = float.NegativeInfinity;
            Sfx.Play(GameSounds.OrbLoss);
            return;
        }
        float now = Time.GameTime;
        _orbStreak = now - _lastOrbGainAt <= OrbStreakGap ? _orbStreak + 1 : 0;
        _lastOrbGainAt = now;
        Sfx.PlayRising(GameSounds.OrbGain, _orbStreak);
    }

    /// <summary>One lava tick.</summary>
    public void DealLavaDamage()
    {
        UpdatePowerLevel(lavaDamage, 0.2f);
        SpawnPowerText(lavaDamage);
        Haptics.MediumImpact();
    }

    /// <summary>
    /// A lane one unit wide around the bridge. The limits clamp the model's offset from the track,
    /// so the bridge's own offset from the track is taken: on a track along world z through
    /// x = 0 that is its world x, and on our curving tracks it still lands on the plank.
    /// </summary>
    private void SetBridgeLane(Transform bridge)
    {
        float x = Transform.InverseTransformPoint(bridge.Position).X;
        leftLimit = x - BridgeHalfLane;
        rightLimit = x + BridgeHalfLane;
    }

    private void OpenRoad()
    {
        leftLimit = -maxSidewaysMovement;
        rightLimit = maxSidewaysMovement;
    }

    /// <summary>The red screen flash of a costly hit.</summary>
    internal static void DamageFlash()
    {
        float scale = Comfort.EffectScale;
        if (scale > 0f) GameManager.Instance.damageAlert.TweenAlpha(0.3f * scale, 0.1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
    }

    /// <summary>The fighter's death on an obstacle: the run stops for good, its ragdoll flies, and a second later the level is lost.</summary>
    public IEnumerator HitByObstacle()
    {
        // Two obstacles can strike in the same step (the bars of one cross); the fighter dies once.
        if (_hitByObstacle) yield break;
        _hitByObstacle = true;
        canMove = false;
        splineFollower.Follow = false;
        GameManager.Instance.CameraShake(4f, 0.5f, 10);
        playerModel.TweenLocalRotation(Quaternion.Identity, 0f);
        rotateObject.TweenLocalRotation(Quaternion.Identity, 0f);
        playerModel.GameObject.SetActive(false);
        SpawnRagdoll();

        yield return DeathPause;
        GameManager gm = GameManager.Instance;
        gm.StartCoroutine(gm.LevelFailed(LossCause.Obstacle));
    }

    /// <summary>The fighter's ragdoll in place of the model on show, in its pose and dress.</summary>
    private void SpawnRagdoll()
    {
        GameObject clone = World.Instantiate(CurrentRagdollTemplate(), playerModel.Parent);
        clone.Transform.LocalPosition = playerModel.LocalPosition;
        clone.Transform.LocalEulerAngles = playerModel.LocalEulerAngles;
        Ragdoll ragdoll = clone.GetComponent<Ragdoll>()!;
        ragdoll.AssignMaterials(CurrentStageRenderers());
        ragdoll.AlignBones(CurrentStageBones(), 0f);
    }

    // The ragdoll replaces the model on show. In the first two levels that can be a lower stage's
    // model than the power stage (the model change is held back there), and a ragdoll of a hidden
    // model would pop up in a different body, so the stage of the shown model is the one taken.
    private int ShownStage()
    {
        for (int i = 0; i < powerLevels.Count; i++)
            if (powerLevels[i].playerModel is { } m && m.Transform == rotateObject) return i;
        return currentPowerStage;
    }

    private PowerLevels? StageShown => ShownStage() is var s && s >= 0 && s < powerLevels.Count ? powerLevels[s] : null;

    /// <summary>
    /// The ragdoll of the model on show: its stage's template, else one rigged from that stage's
    /// model (dressed from the stage's renderer list), else a copy of the model itself.
    /// </summary>
    private Template CurrentRagdollTemplate()
    {
        PowerLevels? stage = StageShown;
        if (stage?.ragdollTemplate is { } template) return template;
        return stage is { playerRenderers.Count: > 0 } ? RagdollTemplates.Fighter(ShownStage()) : RagdollTemplates.Fighter(rotateObject.GameObject);
    }

    private IReadOnlyList<MeshRenderer> CurrentStageRenderers() =>
        StageShown is { playerRenderers.Count: > 0 } s ? s.playerRenderers : RagdollTemplates.RenderersOf(rotateObject);

    private IReadOnlyList<Transform> CurrentStageBones() =>
        StageShown is { bones.Count: > 0 } s ? s.bones : RagdollTemplates.SkeletonOf(rotateObject);
}
