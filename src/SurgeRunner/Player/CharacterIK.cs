using System.Diagnostics.CodeAnalysis;
using Engine;

namespace SurgeRunner;

/// <summary>
/// Puts a model's hands on the grips of what it holds, after its animation has posed the arms.
/// The hands ease onto the grips and ease off again when <see cref="ikActive"/> is cleared, onto
/// them more slowly than off.
/// </summary>
public sealed class CharacterIK : Behaviour, IAnimatorIKHandler
{
    private const string HandWeight = "HandWeight";

    public bool ikActive;
    public Transform holdPos_Left = null!;
    public Transform holdPos_Right = null!;
    public Animator? animator;
    [SuppressMessage("Style", "IDE1006", Justification = "The design's name.")]
    private float speed = 0.2f;

    protected override void Start() => animator = GetComponent<Animator>();

    // The pass's own animator is the one on this object; the one found at set-up is what counts.
    public void OnAnimatorIK(Animator pass, int layer)
    {
        if (!GameObject.ActiveInHierarchy || animator is null) return;
        float target = ikActive ? 1f : 0f;
        speed = ikActive ? 0.2f : 0.5f;
        animator.SetFloat(HandWeight, target, 0.1f, Time.DeltaTime * speed);
        float w = animator.GetFloat(HandWeight);
        Hold(AvatarIKGoal.LeftHand, holdPos_Left, w);
        Hold(AvatarIKGoal.RightHand, holdPos_Right, w);
        animator.SetLookAtWeight(w);
    }

    private void Hold(AvatarIKGoal hand, Transform grip, float w)
    {
        animator!.SetIKPositionWeight(hand, w);
        animator.SetIKRotationWeight(hand, w);
        animator.SetIKPosition(hand, grip.Position);
        animator.SetIKRotation(hand, grip.Rotation);
    }
}
