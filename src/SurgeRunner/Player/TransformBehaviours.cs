using Engine;

namespace SurgeRunner;

/// <summary>
/// On the start state of a model change: when the animator leaves it, the fighter swaps its model
/// (up, or down when <see cref="isDevolve"/> is set).
/// </summary>
public sealed class StartTransformBehaviour : StateMachineBehaviour
{
    public bool isDevolve;

    public override void OnStateExit(Animator animator)
    {
        PlayerController player = GameManager.Instance.player;
        if (isDevolve) player.StartCoroutine(player.DevolveModel());
        else player.TransformModel();
    }
}

/// <summary>On the end state of a model change: when the animator leaves it, the fighter runs again.</summary>
public sealed class EndTransformBehaviour : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator)
    {
        animator.ResetTrigger(nameof(PlayerController.AnimationState.EndTransform));
        animator.SetTrigger(nameof(PlayerController.AnimationState.Run));
    }
}
