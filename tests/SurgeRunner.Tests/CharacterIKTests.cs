/*
 * Rig builds a small two-armed model with an Animator, a CharacterIK and two free grips, and the
 * tests step its world at 60 frames a second and compare the hands with the grips. They cover how
 * fast the HandWeight parameter rises and falls, how exactly a held hand follows its grip, and
 * when the pass must leave everything alone. The last test measures the same hold on the real
 * boss, through a whole slam in a DuelFixture.
 */
using System.Numerics;
using Engine;

namespace SurgeRunner.Tests;

/// <summary>The hands eased onto the grips of what a model holds, on a small rig and on the boss's club.</summary>
public class CharacterIKTests
{
    /// <summary>A model whose arms hang from (±0.5, 2, 0) to (±0.5, 0, 0), elbows a little bent, with a grip for each hand in front of it.</summary>
    private sealed class Rig
    {
        public readonly World World = new();
        public readonly GameObject Model = new("Model");
        public readonly Animator? Animator;
        public readonly CharacterIK IK;
        public readonly Transform HandL, HandR, GripL, GripR;

        /// <summary>
        /// The order matters: the arms must exist before the IK chains can name their joints, and
        /// the Animator is added before the CharacterIK, which looks for it at set-up.
        /// </summary>
        public Rig(bool withAnimator = true)
        {
            HandL = Arm("L", -0.5f);
            HandR = Arm("R", 0.5f);
            // Both grips are about 1.15 from their shoulder, and an arm is 2 long, so the hands
            // can reach them.
            GripL = Grip("GripL", new Vector3(-0.3f, 1.2f, 0.8f), new Vector3(0f, 0f, 90f));
            GripR = Grip("GripR", new Vector3(0.3f, 1.2f, 0.8f), new Vector3(30f, 0f, 0f));
            if (withAnimator)
            {
                Animator = Model.AddComponent<Animator>();
                var c = new AnimatorController("Holder").AddFloat("HandWeight");
                c.AddState("Idle", new AnimationClip("Idle", 1f).Rotate("ArmL/ForeL", 0f, -20f, 0f, 0f).Rotate("ArmR/ForeR", 0f, -20f, 0f, 0f));
                Animator.Controller = c;
                Animator.SetIKChain(AvatarIKGoal.LeftHand, Model.Transform.Find("ArmL")!, Model.Transform.Find("ArmL/ForeL")!, HandL);
                Animator.SetIKChain(AvatarIKGoal.RightHand, Model.Transform.Find("ArmR")!, Model.Transform.Find("ArmR/ForeR")!, HandR);
            }
            IK = Model.AddComponent<CharacterIK>();
            IK.holdPos_Left = GripL;
            IK.holdPos_Right = GripR;
        }

        /// <summary>
        /// Each joint sits 1 below its parent: shoulder at height 2, elbow at 1, hand at 0. The
        /// returned hand is what the tests measure.
        /// </summary>
        private Transform Arm(string side, float x)
        {
            Transform upper = Shapes.Empty("Arm" + side, Model.Transform, new Vector3(x, 2f, 0f)).Transform;
            Transform lower = Shapes.Empty("Fore" + side, upper, new Vector3(0f, -1f, 0f)).Transform;
            return Shapes.Empty("Hand" + side, lower, new Vector3(0f, -1f, 0f)).Transform;
        }

        private static Transform Grip(string name, Vector3 at, Vector3 euler)
        {
            Transform t = new GameObject(name).Transform;
            t.Position = at;
            t.EulerAngles = euler;
            return t;
        }

        public float HandWeight => Animator!.GetFloat("HandWeight");

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) World.RunFrame(1f / 60f);
        }
    }

    [Fact]
    public void TheHandsEaseOnMoreSlowlyThanOff()
    {
        var rig = new Rig();
        rig.IK.ikActive = true;
        // Half a second with a damping time of 0.1 s, seen through the factor 0.2: 1 − 3e⁻² of the way.
        rig.Frames(30);
        // 1 − 3e⁻² is 0.594; the margin allows for stepping in frames.
        Assert.InRange(rig.HandWeight, 0.58f, 0.61f);
        Assert.Equal(rig.HandWeight, rig.Animator!.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(rig.HandWeight, rig.Animator.GetIKPositionWeight(AvatarIKGoal.RightHand));
        // Three seconds in all, by which time the same curve has less than a thousandth left to
        // go.
        rig.Frames(150);
        Assert.True(rig.HandWeight > 0.999f, $"{rig.HandWeight}");

        // The same half second off, through the factor 0.5: (1 + 5)e⁻⁵ is left.
        rig.IK.ikActive = false;
        rig.Frames(30);
        // 6e⁻⁵ is 0.040, well below the 0.4 that easing on leaves after the same half second.
        Assert.InRange(rig.HandWeight, 0.035f, 0.047f);
        rig.Frames(120);
        Assert.True(rig.HandWeight < 1e-3f);
        Assert.True(Vector3.Distance(rig.GripL.Position, rig.HandL.Position) > 1f, "let go, the hand hangs as animated");
    }

    [Fact]
    public void AHeldHandSitsOnItsGripAndFollowsItInTheSameFrame()
    {
        var rig = new Rig();
        rig.IK.ikActive = true;
        // Four seconds bring the weight so close to 1 that the tolerances below measure the hold
        // and not the easing.
        rig.Frames(240);

        for (int step = 0; step < 3; step++)
        {
            // One grip is moved and the other turned, so position and rotation are each tested by
            // a change. After three steps the left grip is still within the arm's reach.
            rig.GripL.Position += new Vector3(0.1f, 0.15f, -0.1f);
            rig.GripR.EulerAngles += new Vector3(0f, 40f, 0f);
            // A single frame: a hand that trailed its grip by one frame would fail here.
            rig.Frames(1);
            foreach ((Transform hand, Transform grip) in new[] { (rig.HandL, rig.GripL), (rig.HandR, rig.GripR) })
            {
                Assert.True(Vector3.Distance(grip.Position, hand.Position) < 2e-3f, $"{hand.GameObject.Name} at {hand.Position}, grip at {grip.Position}");
                // The absolute value, because a quaternion and its negative are the same rotation.
                // 0.9999 allows about 1.6 degrees.
                Assert.True(MathF.Abs(Quaternion.Dot(grip.Rotation, hand.Rotation)) > 0.9999f, $"{hand.GameObject.Name} turned unlike its grip");
            }
        }
    }

    [Theory]
    [InlineData(false)] // no animator on the object: the one found at set-up is none
    [InlineData(true)] // the object has been hidden
    public void WithoutItsAnimatorOrOnAHiddenObjectThePassDoesNothing(bool hidden)
    {
        var rig = new Rig(withAnimator: hidden);
        rig.IK.ikActive = true;
        Animator animator;
        if (hidden)
        {
            // After a third of a second the weight is about 0.38 and still rising, so a pass that
            // did run would visibly change it.
            rig.Frames(20);
            animator = rig.Animator!;
            rig.Model.SetActive(false);
        }
        else
        {
            rig.Frames(2);
            Assert.Null(rig.IK.animator);
            // An animator from another object with the same parameter: were the pass to work on
            // its argument without checking its own animator, the weight read below would change.
            var other = new GameObject("Other");
            animator = other.AddComponent<Animator>();
            animator.Controller = new AnimatorController("Other").AddFloat("HandWeight");
        }
        float weight = animator.GetFloat("HandWeight"), ikWeight = animator.GetIKPositionWeight(AvatarIKGoal.LeftHand);

        // Called directly, so the outcome depends on the pass's own checks and not on whether a
        // frame would have reached it.
        rig.IK.OnAnimatorIK(animator, 0);

        Assert.Equal(weight, animator.GetFloat("HandWeight"));
        Assert.Equal(ikWeight, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(0, rig.World.ErrorCount);
    }

    [Fact]
    public void TheBossHoldsItsClubInBothHandsThroughTheSlam()
    {
        using var duel = new DuelFixture().Arrived();
        Animator animator = duel.Boss.animator;
        CharacterIK ik = animator.GetComponent<CharacterIK>()!;
        Assert.True(ik.ikActive);
        Transform model = animator.Transform;
        Transform handL = model.Find("Hips/Spine/ArmL/ForeL/HandL")!, handR = model.Find("Hips/Spine/ArmR/ForeR/HandR")!;
        // First a full grip outside the slam, then the start of the next one, so the measuring
        // covers a slam from its beginning.
        duel.Until(() => animator.GetFloat("HandWeight") > 0.999f && animator.CurrentStateName != "Attack");
        duel.Until(() => animator.CurrentStateName == "Attack");

        int frames = 0;
        float worst = 0f;
        // The limit ends the loop if the boss never leaves the state.
        while (animator.CurrentStateName == "Attack" && frames < 2000)
        {
            worst = MathF.Max(worst, MathF.Max(Vector3.Distance(handL.Position, ik.holdPos_Left.Position),
                Vector3.Distance(handR.Position, ik.holdPos_Right.Position)));
            duel.Frames(1);
            frames++;
        }
        // Without a least length, a loop that hardly ran would leave the worst distance near 0 and
        // pass.
        Assert.True(frames > 60, $"the slam lasted {frames} frames");
        Assert.True(worst < 0.01f, $"a hand came {worst} m off its grip");
        Assert.Equal(0, duel.Game.World.ErrorCount);
    }
}
