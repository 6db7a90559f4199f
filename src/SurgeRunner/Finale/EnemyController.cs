using System.Collections;
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// The enemy waiting at the finish. It has no will of its own: the finish attack launches it
/// down the strip, where it breaks the unlocked walls it passes and then rides along with its
/// ragdoll's hip; the boss duel makes it aim, swing, turn and finally fall.
/// </summary>
public sealed class EnemyController : Behaviour
{
    internal EnemyAttack[] enemies = System.Array.Empty<EnemyAttack>();

    /// <summary>The looks a boss level draws from instead of <see cref="enemies"/>, when it has its own.</summary>
    internal EnemyAttack[] bossEnemies = System.Array.Empty<EnemyAttack>();

    /// <summary>Which of the enemy's looks this level shows; drawn by the game manager.</summary>
    public int enemyIndex;

    internal bool isBoss;
    internal Transform? crosshair;
    public Transform? bossAttack;
    public Transform? cameraPivot;
    public Transform hitCam = null!;
    public Transform[] attackPoints = System.Array.Empty<Transform>();
    public Animator animator = null!;
    internal Template? ragdollTemplate;
    internal Transform[] bones = System.Array.Empty<Transform>();
    internal bool canBreakWalls = true;
    internal Transform? followT;
    internal bool follow;
    private EnemyAttack? _shown;

    /// <summary>The furthest local z the launch allows (short of the first locked wall); the follow never passes it.</summary>
    internal float launchLimit = float.PositiveInfinity;

    /// <summary>Shows the drawn look and takes over its animator, skeleton and ragdoll.</summary>
    public void InitEnemy(bool isBossLevel)
    {
        EnemyAttack[] looks = isBossLevel && bossEnemies.Length > 0 ? bossEnemies : enemies;
        EnemyAttack[] others = looks == enemies ? bossEnemies : enemies;
        foreach (EnemyAttack other in others) other.GameObject.SetActive(false);
        for (int i = 0; i < looks.Length; i++)
            looks[i].GameObject.SetActive(i == enemyIndex);
        EnemyAttack shown = _shown = looks[enemyIndex];
        animator = shown.animator;
        bones = shown.bones;
        ragdollTemplate = shown.ragdoll;
        isBoss = isBossLevel;
    }

    /// <summary>The aiming mark grows in before a boss attack.</summary>
    public void PrepareAttack()
    {
        if (crosshair is null) return;
        crosshair.GameObject.SetActive(true);
        crosshair.LocalScale = Vector3.Zero;
        crosshair.TweenScale(Vector3.One, 0.1f);
    }

    public void Attack() => animator.SetTrigger("Attack");

    /// <summary>Hides the mark and turns to face station <paramref name="index"/> of the duel (yaw −90 per station).</summary>
    public IEnumerator Reorient(int index)
    {
        if (crosshair is not null)
        {
            crosshair.LocalScale = Vector3.One;
            crosshair.TweenScale(Vector3.Zero, 0.1f);
        }
        yield return new WaitForSeconds(0.2f);
        Transform.TweenLocalRotation(new Vector3(0f, -90f * index, 0f), 0.2f).SetEase(Ease.Linear);
        if (bossAttack is not null)
        {
            bossAttack.LocalScale = new Vector3(100f, 100f, 100f);
            bossAttack = null;
        }
        yield return new WaitForSeconds(0.5f);
    }

    /// <summary>Replaces the flying enemy by its ragdoll, which slides on and is pushed; from now on the enemy keeps pace with its hip.</summary>
    public void SpawnRagdoll(float ragdollTravelDistance)
    {
        animator.GameObject.SetActive(false);
        foreach (Transform point in attackPoints)
            point.TweenScale(new Vector3(0f, 0f, point.LocalScale.Z), 0.3f).SetEase(Ease.Linear);
        GameObject clone = World.Instantiate(ragdollTemplate!, Transform.Parent);
        clone.Transform.LocalPosition = Transform.LocalPosition;
        Ragdoll ragdoll = clone.GetComponent<Ragdoll>()!;
        ragdoll.AlignBones(bones, ragdollTravelDistance);
        followT = ragdoll.GetHipBone();
        follow = true;
    }

    /// <summary>The beaten boss falls as a ragdoll, thrown at once; nothing follows it.</summary>
    public void SpawnBossRagdoll()
    {
        animator.GameObject.SetActive(false);
        _shown?.aura?.SetActive(false);
        GameObject clone = World.Instantiate(ragdollTemplate!, Transform.Parent);
        clone.Transform.LocalPosition = Transform.LocalPosition;
        clone.Transform.LocalEulerAngles = Transform.LocalEulerAngles;
        clone.GetComponent<Ragdoll>()!.AlignBones(bones, 0f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!canBreakWalls || !other.CompareTag(Tags.Wall)) return;
        Wall? wall = other.GetComponent<Wall>() ?? other.GameObject.GetComponentInParent<Wall>();
        if (wall is null || wall.lockedWall) return;
        Haptics.HeavyImpact();
        StartCoroutine(BreakWall(wall));
    }

    private IEnumerator BreakWall(Wall wall)
    {
        yield return null;
        GameManager gm = GameManager.Instance;
        gm.ChangeFOV(gm.defaultFOV + 7f, 0.05f);
        wall.BreakWall();
        yield return new WaitForSecondsRealtime(0.1f);
        gm.CameraShake(4f, 0.12f, 10);
        Utils.ChangeTimeScale(1f, 0f);
        gm.ChangeFOV(gm.defaultFOV + 5f, 0.1f);
    }

    // Farther than this from the fighter and out of the camera's sight, its idle shows nothing and
    // nothing meets it: a figure of two metres is a few pixels, and the run starts hundreds of
    // metres away. Its animation drives the finish and the duel, so it is held a few frames at a
    // time only, and a fighter put near it at once finds it moving.
    private const float AnimatedWithin = 150f;
    private const int HeldFrames = 10;

    // Only z moves: the camera riding on the enemy follows the flight without the ragdoll's tumbling.
    protected override void Update()
    {
        if (animator is not null && GameManager.Instance is { mainCam: { } cam, player: { } fighter })
        {
            Vector3 at = Transform.Position;
            if (Vector3.Distance(fighter.Transform.Position, at) > AnimatedWithin && !FarOff.InSight(cam, at, AnimatedWithin, out int rest))
                animator.Hold(Math.Min(rest, HeldFrames));
        }
        if (!follow || followT is null || followT.GameObject.IsDestroyed) return;
        Vector3 p = Transform.Position;
        float z = followT.Position.Z;
        Transform.Position = p + (new Vector3(p.X, p.Y, z) - p) * MathX.Clamp01(Time.DeltaTime * 50f);
        // Its trigger counts plates: a ragdoll pressed against a locked wall must not carry it past.
        Vector3 local = Transform.LocalPosition;
        if (local.Z > launchLimit) Transform.LocalPosition = local with { Z = launchLimit };
    }
}
