using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;

namespace SurgeRunner;

/// <summary>
/// A breakable wall. A road wall stands across the track and the fighter always breaks through
/// it, its pieces blown away; a strip wall (<see cref="multiplierWall"/>) stands on the finish
/// strip with its multiplier, and only the launched enemy or its ragdoll break it, if unlocked.
/// </summary>
public sealed class Wall : Behaviour
{
    public GameObject fullWall = null!;
    public GameObject wallChunks = null!;
    public List<Rigidbody> wallPieces = new();
    [SuppressMessage("Style", "IDE1006", Justification = "The design's name.")]
    private Collider? col;
    public bool lockedWall = true;
    public GameObject? ragdollCollider;
    public Label? scoreText;
    public GameObject? lockModel;
    public Animator? animator;
    public bool multiplierWall;
    public float value;

    /// <summary>
    /// Multipliers are decimals written with one place; a float may land a hair either side of the
    /// decimal it shows, so comparisons allow that much and no more.
    /// </summary>
    internal const float DecimalSlack = 1e-4f;

    // Spent pieces of a road wall fade out after this long, so a level's worth of them never piles up.
    private const float PieceLifetime = 1.6f;
    private const float PieceFade = 0.4f;

    private static readonly int RagdollLayer = Layers.NameToLayer("Ragdoll");
    private static readonly WaitForSeconds CameraMovementWait = new(0.4f);

    protected override void Start()
    {
        col = GetComponent<Collider>();
        BindAnimationEvents();
        if (multiplierWall) return;
        lockModel?.SetActive(false);
        scoreText?.GameObject.SetActive(false);
        ragdollCollider?.SetActive(false);
    }

    /// <summary>The unlocked look (breakable, captioned with its multiplier) or the locked one.</summary>
    public void SetWall(bool isUnlocked)
    {
        if (isUnlocked)
        {
            lockedWall = false;
            ragdollCollider?.SetActive(false);
            lockModel?.SetActive(false);
            if (scoreText is not null)
            {
                scoreText.Text = "X" + value.ToString("F1", CultureInfo.InvariantCulture);
                scoreText.GameObject.SetActive(true);
            }
            return;
        }

        lockedWall = true;
        ragdollCollider?.SetActive(true);
        // Only the next locked wall stays on show, with its padlock; the ones after it disappear.
        if (MathF.Abs(value - GameManager.Instance.multiplierUpgrade) <= 0.5f + DecimalSlack)
        {
            lockModel?.SetActive(true);
            scoreText?.GameObject.SetActive(false);
        }
        else
        {
            GameObject.SetActive(false);
        }
    }

    /// <summary>Breaks a strip wall: the chunks take the wall's place and play their break animation.</summary>
    public void BreakWall()
    {
        // The enemy and a bone of its ragdoll can both break the same wall; it cracks once.
        if (col is not { Enabled: false }) Sfx.Play(GameSounds.WallBreak);
        if (col is not null) col.Enabled = false;
        scoreText?.GameObject.SetActive(false);
        fullWall.SetActive(false);
        wallChunks.SetActive(true);
        if (animator is not null) animator.Enabled = true;
    }

    /// <summary>Breaks a road wall by an explosion centred on the fighter.</summary>
    public void BreakWallForPlayer()
    {
        Sfx.Play(GameSounds.WallBreak);
        fullWall.SetActive(false);
        wallChunks.SetActive(true);
        var centre = GameManager.Instance.player.playerModel.Position;
        GameRandom random = World.Random;
        for (int i = 0; i < wallPieces.Count; i++)
        {
            Rigidbody piece = wallPieces[i];
            piece.IsKinematic = false;
            piece.AddExplosionForce(1300f, centre, 5f, 2f, ForceMode.Force);
            piece.MaxAngularVelocity = 30f;
            piece.AddTorque(BreakTorque(random), ForceMode.Impulse);
            FadeOutLater(piece.Transform);
        }
    }

    /// <summary>The tumble of one piece: whole numbers, x and z below 50, y below 15, drawn in that order.</summary>
    internal static System.Numerics.Vector3 BreakTorque(GameRandom random)
    {
        int x = random.Range(0, 50);
        int y = random.Range(0, 15);
        int z = random.Range(0, 50);
        return new System.Numerics.Vector3(x, y, z);
    }

    private static void FadeOutLater(Transform piece)
    {
        GameObject go = piece.GameObject;
        piece.TweenScale(0f, PieceFade).SetDelay(PieceLifetime).SetEase(Ease.InQuad).OnComplete(() => GameObject.Destroy(go));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != RagdollLayer || lockedWall) return;
        // Several bones can arrive in the same step; the first one breaks the wall.
        if (col is { Enabled: false }) return;
        BreakWall();
    }

    // ---- animation events ----

    // The break animation only plays once the wall breaks, which is after its first frame.
    private void BindAnimationEvents()
    {
        if (animator is null) return;
        animator.BindEvent(nameof(DisableWall), DisableWall);
        animator.BindEvent(nameof(EnableWallBreakAnim), EnableWallBreakAnim);
        // Events the break clips carry that this wall does nothing with.
        animator.BindEvent(nameof(GameLost), GameLost);
        animator.BindEvent(nameof(CameraMovement), CameraMovement);
        animator.BindEvent(nameof(WallBreakDone), WallBreakDone);
        animator.BindEvent(nameof(MoveCamera), MoveCamera);
    }

    private void DisableWall() => GameObject.SetActive(false);

    private void EnableWallBreakAnim()
    {
        string tag = GameObject.Tag;
        if (tag.Contains(Tags.Glass) || tag.Contains(Tags.Wood)) return;
        if (animator is not null) animator.Enabled = true;
    }

    private void GameLost() { }

    private void CameraMovement() { }

    private void WallBreakDone() { }

    private void MoveCamera() { }

    private IEnumerator StartCameraMovement()
    {
        yield return CameraMovementWait;
    }
}
