using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// The dragon that ends a run by swallowing the fighter. It waits hidden under another object;
/// once summoned, its own animation drives the rest through the events TransitionCam and Swallow.
/// </summary>
public sealed class Dragon : Behaviour
{
    public Animator animator = null!;
    public Transform swallowCam = null!;

    /// <summary>Where the summon puts the dragon, from where it waited: 11 ahead along world z, a little to the side.</summary>
    public static readonly Vector3 SummonOffset = new(0.2f, 0f, 11f);

    public void Activate()
    {
        Transform.SetParent(null, true);
        Transform.Position += SummonOffset;
        GameObject.SetActive(true);
        animator.Enabled = true;
    }

    /// <summary>Animation event: glide the camera to the swallowing view and widen it.</summary>
    public void TransitionCam()
    {
        GameManager gm = GameManager.Instance;
        gm.TransitionCamera(swallowCam, 1f, true, false);
        gm.ChangeFOV(65f, 1f);
    }

    /// <summary>Animation event: the jaws close on the fighter, which shrinks away into the mouth.</summary>
    public void Swallow()
    {
        Transform model = GameManager.Instance.player.playerModel;
        // A deep gulp: the hit's thud, slowed down.
        Sfx.Play(GameSounds.EnemyHit, 1f, 0.5f);
        model.TweenScale(Vector3.Zero, 0.07f);
        model.TweenLocalPositionY(0.8f, 0.07f);
        model.TweenLocalPositionZ(0.5f, 0.07f);
        Invoke(nameof(GameOver), GameOver, 1.5f);
    }

    private void GameOver()
    {
        GameManager gm = GameManager.Instance;
        gm.StartCoroutine(gm.LevelFailed(LossCause.Dragon));
    }
}
