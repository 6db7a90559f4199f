using System.Numerics;
using Engine;
using SurgeRunner;

namespace SurgeRunner.Tests;

/// <summary>
/// The real scene with the fighter's trigger volume attached, for tests of what happens on the
/// road. Objects are built with the game's own builders and put where the fighter stands, so the
/// physics reports the contact as it does in play.
/// </summary>
internal static class RoadScene
{
    public static TestGame Start(int? testLevel = null, Action<SettingsStore>? prepare = null)
    {
        var game = new TestGame(testLevel, prepare: prepare);
        FighterPhysics.Attach(game.Player);
        game.Frames(2);
        return game;
    }

    /// <summary>An empty on the fighter's spot facing like the fighter, <paramref name="ahead"/> units in front of it and <paramref name="x"/> to its right.</summary>
    public static Transform SlotAtFighter(TestGame game, float ahead = 0f, float x = 0f)
    {
        Transform root = game.Player.Transform;
        var go = new GameObject("TestSlot");
        go.Transform.SetPositionAndRotation(root.Position + root.Rotation.Rotate(new Vector3(x, 0f, ahead)), root.Rotation);
        return go.Transform;
    }

    /// <summary>Builds one road object a few units ahead, lets it set up, then moves it onto the fighter.</summary>
    public static GameObject Meet(TestGame game, Func<Transform, GameObject> build)
    {
        Transform slot = SlotAtFighter(game, ahead: 8f);
        GameObject built = build(slot);
        game.Frames(1);
        slot.Position = game.Player.Transform.Position;
        Settle(game);
        return built;
    }

    /// <summary>Runs frames until the physics has stepped at least twice, so a new overlap has been reported.</summary>
    public static void Settle(TestGame game) => game.Frames(3);

    /// <summary>The captions of the floating power numbers on show, oldest first.</summary>
    public static List<string> PowerNumbers(TestGame game)
    {
        var texts = new List<PowerText>();
        game.World.FindAll(texts);
        return texts.Select(t => t.text.Text).ToList();
    }

    public static int Haptic(string kind) => Haptics.Counts.GetValueOrDefault(kind);

    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>The simulated bones of a ragdoll.</summary>
    public static List<Rigidbody> Bodies(Ragdoll ragdoll) =>
        ragdoll.bones.Select(b => b.GameObject.GetComponent<Rigidbody>()).OfType<Rigidbody>().ToList();

    /// <summary>The ragdolls thrown so far; those made ahead and still parked are not in the scene to be seen.</summary>
    public static List<Ragdoll> Ragdolls(TestGame game) => AllRagdolls(game).Where(r => r.GameObject.ActiveInHierarchy).ToList();

    /// <summary>Every ragdoll, those made ahead and parked included.</summary>
    public static List<Ragdoll> AllRagdolls(TestGame game)
    {
        var list = new List<Ragdoll>();
        game.World.FindAll(list);
        return list;
    }
}
