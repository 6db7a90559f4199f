using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// Ragdoll templates: the same primitive parts and bones as the animated bodies, with a rigid
/// body, a collider on the layer "Ragdoll" and a joint on every bone. A template's bones line up
/// index for index with <see cref="SkeletonOf"/> of the body it replaces, its renderers with the
/// renderer list that body is dressed from.
/// </summary>
public static class RagdollTemplates
{
    /// <summary>The skeleton order every body list uses; entry 0 is the hip.</summary>
    public static readonly string[] BonePaths =
    [
        "Hips", "Hips/Spine", "Hips/Spine/Head",
        "Hips/Spine/ArmL", "Hips/Spine/ArmL/ForeL", "Hips/Spine/ArmR", "Hips/Spine/ArmR/ForeR",
        "Hips/LegL", "Hips/LegL/ShinL", "Hips/LegR", "Hips/LegR/ShinR",
    ];

    /// <summary>Parts that wear a road enemy's colour.</summary>
    private static readonly string[] ColouredPartNames = ["Torso", "Upper", "Thigh", "Calf"];

    /// <summary>How heavy a kind of body is in all: the pushes are per bone, so the mass sets how far each kind flies.</summary>
    public const float FighterMass = 14f;
    public const float RoadEnemyMass = 300f;

    private static readonly Dictionary<int, Template> FighterByStage = new();
    private static Template? s_roadEnemy;

    /// <summary>
    /// The fighter's ragdoll for a power stage: the stage model itself, rigged. Its renderers are
    /// in the order the stage model lists its own, so the stage's renderer list dresses it.
    /// </summary>
    public static Template Fighter(int stage)
    {
        int i = Math.Clamp(stage, 0, FighterModels.StageCount - 1);
        if (FighterByStage.TryGetValue(i, out Template? cached)) return cached;
        var template = new Template("Ragdoll Stage" + (i + 1), () =>
        {
            var root = new GameObject("Ragdoll Stage" + (i + 1));
            FighterModels.Stage body = FighterModels.Build(i, root.Transform);
            body.Root.SetActive(true);
            Finish(root, body.Root.Transform, FighterMass, isPlayer: true, isEnemyOnRoad: false, body.Renderers);
            return root;
        });
        FighterByStage[i] = template;
        return template;
    }

    /// <summary>A fighter-weight ragdoll of any body on the fighters' bones, whatever its parts: a copy, rigged by bone name.</summary>
    public static Template Fighter(GameObject stageModel) => Of(stageModel, FighterMass, isPlayer: true);

    /// <summary>
    /// The ragdoll of any body on the fighters' bones (a finish enemy, the boss): its parts are
    /// copied now, so the template keeps the look even if the body changes later. Its renderers
    /// follow <see cref="RenderersOf"/> of the body.
    /// </summary>
    public static Template Of(GameObject body, float totalMass, bool isPlayer = false) => Mirror(body, totalMass, isPlayer);

    /// <summary>A road enemy's ragdoll; its renderers are the enemy's coloured parts.</summary>
    public static Template RoadEnemy() => s_roadEnemy ??= new Template("Ragdoll RoadEnemy", () =>
    {
        var root = new GameObject("Ragdoll RoadEnemy");
        GameObject body = RoadObjects.RoadEnemyBody(root.Transform);
        Finish(root, body.Transform, RoadEnemyMass, isPlayer: false, isEnemyOnRoad: true, ColouredPartsOf(body.Transform));
        return root;
    });

    /// <summary>A body's bones in the order of <see cref="BonePaths"/>.</summary>
    public static Transform[] SkeletonOf(Transform model)
    {
        var list = new Transform[BonePaths.Length];
        for (int i = 0; i < BonePaths.Length; i++)
            list[i] = model.Find(BonePaths[i]) ?? throw new InvalidOperationException($"'{model.GameObject.Name}' has no bone '{BonePaths[i]}'");
        return list;
    }

    /// <summary>Every renderer of a body, hidden ones included, in hierarchy order.</summary>
    public static MeshRenderer[] RenderersOf(Transform model) => model.GameObject.GetComponentsInChildren<MeshRenderer>(true).ToArray();

    /// <summary>The renderers that wear a body's colour (suit, sleeves, legs), in hierarchy order.</summary>
    public static MeshRenderer[] ColouredPartsOf(Transform model)
    {
        var list = new List<MeshRenderer>();
        foreach (MeshRenderer r in model.GameObject.GetComponentsInChildren<MeshRenderer>(true))
            if (Array.IndexOf(ColouredPartNames, r.GameObject.Name) >= 0) list.Add(r);
        return list.ToArray();
    }

    /// <summary>Copies the parts and bones of a live body now, so the template keeps its look even if the body changes later.</summary>
    private static Template Mirror(GameObject model, float mass, bool isPlayer)
    {
        var nodes = new List<PartNode>();
        Snapshot(model.Transform, -1, nodes);
        string name = "Ragdoll " + model.Name;
        return new Template(name, () =>
        {
            var root = new GameObject(name);
            var made = new Transform[nodes.Count];
            for (int i = 0; i < nodes.Count; i++)
            {
                PartNode n = nodes[i];
                var go = new GameObject(n.Name, n.Parent < 0 ? root.Transform : made[n.Parent]);
                Transform t = go.Transform;
                // The body's own tilt is left out: the bones take the animated pose anyway.
                t.LocalPosition = n.Parent < 0 ? Vector3.Zero : n.Position;
                t.LocalRotation = n.Parent < 0 ? Quaternion.Identity : n.Rotation;
                t.LocalScale = n.Scale;
                if (n.Mesh is { } mesh)
                {
                    MeshRenderer r = go.AddComponent<MeshRenderer>();
                    r.Mesh = mesh;
                    r.Material = n.Material!.Clone();
                    r.CastShadow = n.Shadow;
                }
                if (!n.Active) go.SetActive(false);
                made[i] = t;
            }
            Finish(root, made[0], mass, isPlayer, false, RenderersOf(made[0]));
            return root;
        });
    }

    private readonly record struct PartNode(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale,
        PrimitiveMesh? Mesh, Material? Material, bool Shadow, bool Active);

    private static void Snapshot(Transform t, int parent, List<PartNode> into)
    {
        MeshRenderer? r = t.GameObject.GetComponent<MeshRenderer>();
        into.Add(new PartNode(t.GameObject.Name, parent, t.LocalPosition, t.LocalRotation, t.LocalScale, r?.Mesh, r?.Material, r?.CastShadow ?? false,
            t.GameObject.ActiveSelf));
        int self = into.Count - 1;
        for (int i = 0; i < t.ChildCount; i++) Snapshot(t.GetChild(i), self, into);
    }

    // ---- rigging ----

    /// <summary>Per bone: share of the body's mass, collider, and the joint to its parent bone.</summary>
    private readonly record struct BoneRig(float MassShare, Shape Kind, Vector3 Center, float Radius, float Height, Vector3 Box,
        float Twist, float Swing1, float Swing2);

    private enum Shape { Box, Sphere, Capsule }

    // Sizes in the body's own units (before its size scale), matching the parts of FighterModels.
    private static readonly BoneRig[] Rigs =
    [
        new(0.16f, Shape.Box, Vector3.Zero, 0f, 0f, new Vector3(0.4f, 0.2f, 0.28f), 0f, 0f, 0f),
        new(0.21f, Shape.Capsule, new Vector3(0f, 0.36f, 0f), 0.22f, 0.72f, default, 25f, 30f, 30f),
        new(0.08f, Shape.Sphere, new Vector3(0f, 0.14f, 0f), 0.22f, 0f, default, 40f, 35f, 35f),
        new(0.04f, Shape.Capsule, new Vector3(0f, -0.2f, 0f), 0.085f, 0.42f, default, 45f, 85f, 85f),
        new(0.035f, Shape.Capsule, new Vector3(0f, -0.22f, 0f), 0.08f, 0.5f, default, 20f, 95f, 15f),
        new(0.04f, Shape.Capsule, new Vector3(0f, -0.2f, 0f), 0.085f, 0.42f, default, 45f, 85f, 85f),
        new(0.035f, Shape.Capsule, new Vector3(0f, -0.22f, 0f), 0.08f, 0.5f, default, 20f, 95f, 15f),
        new(0.1f, Shape.Capsule, new Vector3(0f, -0.22f, 0f), 0.1f, 0.46f, default, 20f, 75f, 35f),
        new(0.085f, Shape.Capsule, new Vector3(0f, -0.25f, 0f), 0.09f, 0.5f, default, 8f, 85f, 8f),
        new(0.1f, Shape.Capsule, new Vector3(0f, -0.22f, 0f), 0.1f, 0.46f, default, 20f, 75f, 35f),
        new(0.085f, Shape.Capsule, new Vector3(0f, -0.25f, 0f), 0.09f, 0.5f, default, 8f, 85f, 8f),
    ];

    // Index of each bone's parent bone in the skeleton list (-1 for the hip).
    private static readonly int[] ParentBone = [-1, 0, 1, 1, 3, 1, 5, 0, 7, 0, 9];

    private static void Finish(GameObject root, Transform body, float mass, bool isPlayer, bool isEnemyOnRoad, IEnumerable<MeshRenderer> renderers)
    {
        Transform[] skeleton = SkeletonOf(body);
        float shares = 0f;
        foreach (BoneRig rig in Rigs) shares += rig.MassShare;

        var bodies = new Rigidbody[skeleton.Length];
        for (int i = 0; i < skeleton.Length; i++)
        {
            GameObject bone = skeleton[i].GameObject;
            BoneRig rig = Rigs[i];
            Rigidbody rb = bone.AddComponent<Rigidbody>();
            rb.Mass = mass * rig.MassShare / shares;
            rb.Drag = 0.05f;
            rb.AngularDrag = 0.5f;
            // A ragdoll at rest keeps a limb or two turning about its own length, which shows
            // nothing and would keep the whole body awake: only its travel decides when it sleeps.
            rb.SleepSpeeds = (0.3f, 2.5f);
            rb.SleepDelay = 0.5f;
            bodies[i] = rb;
            switch (rig.Kind)
            {
                case Shape.Box:
                    BoxCollider box = bone.AddComponent<BoxCollider>();
                    box.Center = rig.Center;
                    box.Size = rig.Box;
                    break;
                case Shape.Sphere:
                    SphereCollider sphere = bone.AddComponent<SphereCollider>();
                    sphere.Center = rig.Center;
                    sphere.Radius = rig.Radius;
                    break;
                default:
                    CapsuleCollider capsule = bone.AddComponent<CapsuleCollider>();
                    capsule.Center = rig.Center;
                    capsule.Radius = rig.Radius;
                    capsule.Height = rig.Height;
                    break;
            }
        }
        for (int i = 1; i < skeleton.Length; i++)
        {
            BoneRig rig = Rigs[i];
            CharacterJoint joint = skeleton[i].GameObject.AddComponent<CharacterJoint>();
            joint.ConnectedBody = bodies[ParentBone[i]];
            // Limbs hang down their local -y; the spine and head rise along +y.
            joint.Axis = i <= 2 ? Vector3.UnitY : -Vector3.UnitY;
            joint.SwingAxis = Vector3.UnitX;
            joint.LowTwistLimit = -rig.Twist;
            joint.HighTwistLimit = rig.Twist;
            joint.Swing1Limit = rig.Swing1;
            joint.Swing2Limit = rig.Swing2;
        }

        // A thrown road enemy flies off in a crowd of others; its limbs touching one another would
        // cost more than they show, so only the joints hold it together.
        if (isEnemyOnRoad) bodies[0].SelfCollision = false;

        SetLayer(root.Transform, Layers.Ragdoll);
        Ragdoll ragdoll = root.AddComponent<Ragdoll>();
        ragdoll.bones.AddRange(skeleton);
        ragdoll.renderers.AddRange(renderers);
        ragdoll.isPlayerRagdoll = isPlayer;
        ragdoll.isEnemyOnRoad = isEnemyOnRoad;
        root.AddComponent<bones>()._bones.AddRange(skeleton);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
