using System.Collections;
using Engine;

namespace SurgeRunner;

/// <summary>The dragon summon that ends a run.</summary>
public sealed partial class PlayerController
{
    public Dragon dragon = null!;

    /// <summary>
    /// The fighter leaves the track and walks on into the dragon's mouth. A second summon walks it
    /// another stretch and moves the dragon on again; the run never resumes.
    /// </summary>
    public IEnumerator DragonAttack()
    {
        canMove = false;
        splineFollower.Follow = false;
        playerModel.TweenLocalPositionX(0f, 0.3f).SetEase(Ease.Linear);
        Transform.TweenLocalPositionZ(Transform.LocalPosition.Z + 10f, defaultSpeed).SetSpeedBased().SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                powerLevelCanvas.GameObject.SetActive(false);
                UpdatePlayerAnimation(AnimationState.FightIdle);
            });
        dragon.Activate();
        yield return null;
    }
}
