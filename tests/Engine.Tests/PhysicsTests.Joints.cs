/*
 * Checks that character joints hold their pivot and swing limit, and that bodies and colliders
 * find the right group and holder as the scene changes. Each test builds its objects, advances
 * _physics by fixed steps and reads poses, Group or Holder back. A test that changes the scene
 * steps both before and after the change, so the simulation has first taken up the old
 * arrangement.
 */
using System.Numerics;

namespace Engine.Tests;

// Joints and bodies made of several colliders.
public sealed partial class PhysicsTests
{
    [Fact]
    public void CharacterJoint_KeepsTheBodiesAtTheirAnchorDistanceUnderGravity()
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var hip = new GameObject("Hip");
        hip.Transform.Position = new Vector3(0, 3, 0);
        hip.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 0.4f);
        Rigidbody hipBody = hip.AddComponent<Rigidbody>();
        hipBody.Mass = 3f;

        // A thigh sticking out sideways; its capsule overlaps the hip box at the pivot.
        var thigh = new GameObject("Thigh", hip.Transform);
        // The capsule runs along x from 0.8 - 0.6 = 0.2 to 1.4 in the hip's space, while the hip
        // box ends at 0.3, so the two joined bodies overlap from the start.
        thigh.Transform.LocalPosition = new Vector3(0.8f, 0, 0);
        thigh.AddComponent<CapsuleCollider>().Direction = 0;
        thigh.GetComponent<CapsuleCollider>()!.Radius = 0.15f;
        thigh.GetComponent<CapsuleCollider>()!.Height = 1.2f;
        thigh.AddComponent<Rigidbody>();
        var joint = thigh.AddComponent<CharacterJoint>();
        joint.ConnectedBody = hipBody;
        // Seen from the hip the pivot lies at 0.8 - 0.5 = 0.3 along x, the point the loop below
        // follows on the hip.
        joint.Anchor = new Vector3(-0.5f, 0, 0);

        float worst = 0f;
        for (int i = 0; i < 150; i++)
        {
            _physics.Step(Dt);
            Vector3 pivotOnHip = hip.Transform.TransformPoint(new Vector3(0.3f, 0, 0));
            Vector3 pivotOnThigh = thigh.Transform.TransformPoint(joint.Anchor);
            // Keeps the widest gap of the run, so a joint that opens on landing and closes again
            // still fails.
            worst = MathF.Max(worst, Vector3.Distance(pivotOnHip, pivotOnThigh));
        }

        Assert.True(worst < 0.05f, $"the pivot opened up to {worst}");
        // Compared to one decimal. With arms of 0.3 and 0.5 from the pivot, a straight pair gives
        // 0.8, and a bend beyond about 42 degrees would bring the centres closer than 0.75 and
        // fail.
        Assert.Equal(0.8f, Vector3.Distance(hip.Transform.Position, thigh.Transform.Position), 1);
        Assert.True(hip.Transform.Position.Y < 0.6f, $"the pair should have fallen, hip at {hip.Transform.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CharacterJoint_HoldsTheSwingLimitOfItsRestPose(bool posedBeforeTheFirstStep)
    {
        // A limb hanging from a fixed point in the world, created level: it may swing 30 degrees from there.
        var arm = new GameObject("Arm");
        arm.Transform.Position = new Vector3(1, 5, 0);
        var limb = arm.AddComponent<CapsuleCollider>();
        limb.Direction = 0;
        limb.Radius = 0.1f;
        limb.Height = 2f;
        arm.AddComponent<Rigidbody>();
        var joint = arm.AddComponent<CharacterJoint>();
        joint.Anchor = new Vector3(-1, 0, 0);
        joint.Swing1Limit = 30f;
        joint.Swing2Limit = 30f;
        if (posedBeforeTheFirstStep)
        {
            // Posed like an animated skeleton before the simulation first sees it: the limit still counts from level.
            arm.Transform.Rotation = MathX.Euler(0, 0, -60);
            // Turns the limb about its pivot, not its centre: at 60 degrees down the centre goes
            // to about (0.5, 4.13, 0) while the anchor stays at (0, 5, 0). Only the angle breaks
            // the limit, and the joint has to bring it back.
            arm.Transform.Position = new Vector3(0, 5, 0) + Vector3.Transform(Vector3.UnitX, arm.Transform.Rotation);
        }

        // deepest covers the whole run, settledDeepest the steps from 75 on (1.5 s) and longest
        // those from 25 on (0.5 s), which gives the posed limb time to return inside its limit.
        float deepest = 0f, settledDeepest = 0f, longest = 0f;
        for (int i = 0; i < 150; i++)
        {
            _physics.Step(Dt);
            Vector3 reach = arm.Transform.Position - new Vector3(0, 5, 0);
            // Angle below level: a reach of (0.5, -0.87, 0) gives about 60 degrees. The clamp
            // keeps a ratio rounded just past 1 from becoming NaN.
            float drop = MathF.Asin(Math.Clamp(-reach.Y / reach.Length(), -1f, 1f)) * MathX.Rad2Deg;
            deepest = MathF.Max(deepest, drop);
            if (i >= 75) settledDeepest = MathF.Max(settledDeepest, drop);
            if (i >= 25) longest = MathF.Max(longest, Vector3.Distance(arm.Transform.TransformPoint(joint.Anchor), new Vector3(0, 5, 0)));
        }

        // Free, it would hang straight down at 90 degrees.
        Assert.InRange(settledDeepest, 20f, 32f);
        // The lower bound proves that the limb dropped to its limit and was not simply held stiff.
        // The posed limb starts at 60 degrees, so its deepest reading says nothing about the
        // limit.
        if (!posedBeforeTheFirstStep) Assert.InRange(deepest, 25f, 32f);
        Assert.True(longest < 0.05f, $"the pivot opened up by {longest}");
    }

    [Fact]
    public void BodiesUnderOneWithoutSelfCollision_PassThroughEachOtherButNotThroughOthers()
    {
        Rigidbody Piece(string name, Vector3 position, Transform? parent = null)
        {
            var go = new GameObject(name, parent);
            go.Transform.Position = position;
            go.AddComponent<BoxCollider>();
            Rigidbody rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            return rb;
        }
        Rigidbody torso = Piece("Torso", Vector3.Zero);
        Rigidbody arm = Piece("Arm", new Vector3(0, 0.5f, 0), torso.Transform);
        Rigidbody hand = Piece("Hand", new Vector3(0.5f, 0.5f, 0), arm.Transform);
        torso.SelfCollision = false;
        // The unit boxes of hand and stranger span x 0 to 1 and 0.6 to 1.6 and overlap by 0.4.
        // Torso and arm end at 0.5, short of the stranger.
        Rigidbody stranger = Piece("Stranger", new Vector3(1.1f, 0.5f, 0));

        Steps(30);
        Near(Vector3.Zero, torso.Transform.Position, 0.01f);
        Near(new Vector3(0, 0.5f, 0), arm.Transform.Position, 0.01f);
        Assert.True(Vector3.Distance(hand.Transform.Position, stranger.Transform.Position) > 0.9f, "the hand and the stranger should have pushed apart");

        // Turned back on, the pieces push apart as any overlapping bodies do.
        torso.SelfCollision = true;
        Steps(30);
        Assert.True(Vector3.Distance(torso.Transform.Position, arm.Transform.Position) > 0.9f, "torso and arm should have pushed apart");
    }

    public enum GroupChange { NewRagdollBeside, ReparentedUnder, GroupBodyDestroyed, SelfCollisionBackOn, GroupMadeOverAMovedBody }

    /// <summary>Each body's group is the topmost body above it (or itself) without self collision, whatever changed.</summary>
    [Theory]
    [InlineData(GroupChange.NewRagdollBeside)]
    [InlineData(GroupChange.ReparentedUnder)]
    [InlineData(GroupChange.GroupBodyDestroyed)]
    [InlineData(GroupChange.SelfCollisionBackOn)]
    [InlineData(GroupChange.GroupMadeOverAMovedBody)]
    public void GroupsFollowTheBodiesAbove(GroupChange change)
    {
        // Rigged as a ragdoll is: the body first, then its collider, parents before children.
        Rigidbody Bone(string name, Vector3 position, Transform? parent = null)
        {
            var go = new GameObject(name, parent);
            go.Transform.Position = position;
            Rigidbody rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            go.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
            return rb;
        }
        Rigidbody hip = Bone("Hip", Vector3.Zero);
        Rigidbody leg = Bone("Leg", new Vector3(0, -0.5f, 0), hip.Transform);
        // Switched off after the leg exists, so the leg's group has to follow a flag that changes
        // above it.
        hip.SelfCollision = false;
        Rigidbody stranger = Bone("Stranger", new Vector3(5, 0, 0));
        Steps(2);
        Assert.Same(hip, leg.Group);
        Assert.Null(stranger.Group);

        Rigidbody? other = null, otherLeg = null;
        switch (change)
        {
            case GroupChange.NewRagdollBeside:
                other = Bone("Other", new Vector3(-5, 0, 0));
                otherLeg = Bone("OtherLeg", new Vector3(-5, -0.5f, 0), other.Transform);
                other.SelfCollision = false;
                break;
            case GroupChange.ReparentedUnder:
                // The leg keeps its own self collision, so the stranger's group has to come from
                // the hip, two levels up.
                stranger.Transform.SetParent(leg.Transform, true);
                break;
            case GroupChange.GroupBodyDestroyed:
                // Passes the Rigidbody and not its GameObject. The leg, a child of that object, is
                // still checked below and has to end up without a group.
                GameObject.Destroy(hip);
                _world.RunFrame(Dt);
                break;
            case GroupChange.SelfCollisionBackOn:
                hip.SelfCollision = true;
                break;
            case GroupChange.GroupMadeOverAMovedBody:
                other = Bone("Other", new Vector3(-5, 0, 0));
                stranger.Transform.SetParent(other.Transform, true);
                // The stranger is already below this body when the flag goes off, so the new group
                // has to take in a body that arrived by reparenting.
                other.SelfCollision = false;
                break;
        }
        Steps(2);

        bool hipGroups = change is not (GroupChange.GroupBodyDestroyed or GroupChange.SelfCollisionBackOn);
        Assert.Same(hipGroups ? hip : null, leg.Group);
        Rigidbody? strangerGroup = change switch
        {
            GroupChange.ReparentedUnder => hip,
            GroupChange.GroupMadeOverAMovedBody => other,
            _ => null,
        };
        Assert.Same(strangerGroup, stranger.Group);
        if (otherLeg is not null) Assert.Same(other, otherLeg.Group);
    }

    public enum NewHolder { ReparentedUnderABody, BodyAddedToItsParent }

    [Theory]
    [InlineData(NewHolder.ReparentedUnderABody)]
    [InlineData(NewHolder.BodyAddedToItsParent)]
    public void StaticColliderThatGetsABody_MovesWithIt(NewHolder how)
    {
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(0, 5, 0);
        var lid = new GameObject("Lid");
        lid.Transform.Position = new Vector3(0, 5.5f, 0);
        lid.AddComponent<BoxCollider>();
        Rigidbody? body = null;
        if (how == NewHolder.ReparentedUnderABody)
        {
            body = crate.AddComponent<Rigidbody>();
            body.UseGravity = false;
        }
        else
        {
            lid.Transform.SetParent(crate.Transform);
        }
        // Lets the lid enter the simulation as a static collider of its own. Without these steps
        // the change below would be part of the first setup.
        Steps(3);

        if (how == NewHolder.ReparentedUnderABody)
        {
            lid.Transform.SetParent(crate.Transform);
        }
        else
        {
            body = crate.AddComponent<Rigidbody>();
            body.UseGravity = false;
        }
        Steps(1);
        // 50 steps of 0.02 s at speed 3 carry the crate 3 units along x.
        body!.Velocity = new Vector3(3, 0, 0);
        Steps(50);

        Assert.Equal(3f, crate.Transform.Position.X, 1);
        // The lid now spans x 2.5 to 3.5, so the ray down at x = 3 hits it. Had it stayed behind
        // around 0, the ray would miss.
        Assert.True(_physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, 20f, Physics.AllLayers, out RaycastHit hit));
        Assert.Same(lid.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(body, lid.GetComponent<BoxCollider>()!.Holder); // part of the crate's body, no longer one of its own
    }
}
