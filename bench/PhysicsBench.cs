using System.Diagnostics;
using System.Numerics;
using Engine;

namespace SurgeRunner.Bench;

/// <summary>
/// Thirty of the game's road-enemy ragdolls knocked away at once on the level's road, the way
/// the game throws one (<see cref="Ragdoll.AlignBones"/>), and the physics stepped on its own
/// while they fly. The baseline is the same with one ragdoll, so the ratio is how the step grows
/// with the crowd (30x would be linear); the scene's step with none is in the details.
/// </summary>
public static class PhysicsBench
{
    public const int Ragdolls = 30;

    /// <param name="afterPlay">
    /// Play the level first, as the game has when a crowd flies: the JIT has then compiled the
    /// physics for the run's scene. Without, the step is timed in a fresh process and only noted
    /// in the details.
    /// </param>
    public static void Run(Results results, ShippedLevels.Level level, bool quick, bool afterPlay)
    {
        int rounds = quick ? 1 : 3, steps = 60;
        if (afterPlay) GameSession.PlayOnce(level.Number);
        using var s = new GameSession(level.Number, bot: false);
        s.Frames(30);
        PhysicsWorld physics = s.Physics;
        float dt = s.World.Clock.FixedDeltaTime;
        int sceneBodies = physics.BodyCount;

        var empty = new double[steps * 2];
        for (int i = -steps; i < empty.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            physics.Step(dt);
            if (i >= 0) empty[i] = Clock.Ms(t0, Stopwatch.GetTimestamp());
        }

        double[] one = Fly(s, 1, rounds, steps, out _);
        double[] flying = Fly(s, Ragdolls, rounds, steps, out int bodies, out double[] throw30, out double[] made30);
        double[] throw100 = [], made100 = [];
        if (afterPlay) Fly(s, 100, rounds, steps, out _, out throw100, out made100);
        if (s.Errors.Count > 0) throw new InvalidOperationException($"the game logged {s.Errors.Count} error(s), the first: {s.Errors[0]}");

        Summary step = Summary.Of(flying), baseline = Summary.Of(one);
        if (!afterPlay)
        {
            results.DetailsOf("physics")["freshProcess"] = new Dictionary<string, object?>
            {
                ["steps"] = step.ToDetails("ms"), ["oneRagdollSteps"] = baseline.ToDetails("ms"),
                ["measures"] = "the same, in a process that has not played the level first",
            };
            return;
        }
        results.Add(new Row
        {
            Figure = "physics", Measure = $"physics step, {Ragdolls} ragdolls flying, median", Value = step.Median, Unit = "ms",
            Target = Target.AtMost(2, "<= 2 ms"), Baseline = baseline.Median,
            BaselineIs = $"the same step with one ragdoll flying ({Ragdolls}x would be linear)",
        }.Judge());
        results.Add(new Row
        {
            Figure = "ragdollThrow", Measure = $"{Ragdolls} ragdolls thrown together: worst throw and step", Value = throw30.Max(), Unit = "ms",
            Target = Target.AtMost(1, "<= 1 ms"), Baseline = step.Median, BaselineIs = "the median step while they fly",
            Note = $"100 thrown together: worst {Summary.Round(throw100.Max())} ms",
        }.Judge());
        Dictionary<string, object?> t = results.DetailsOf("ragdollThrow");
        t["throw30Ms"] = throw30.Select(Summary.Round).ToArray();
        t["throw100Ms"] = throw100.Select(Summary.Round).ToArray();
        t["made30Ms"] = made30.Select(Summary.Round).ToArray();
        t["made100Ms"] = made100.Select(Summary.Round).ToArray();
        t["madeIs"] = "of each throw, the ragdolls made and thrown (Instantiate, Ragdoll.AlignBones) before the step; the rest is the step, which gives the new bodies, colliders and joints to the physics and simulates";
        t["measures"] = $"the game's work in the frame a crowd is beaten: the ragdolls made from their template and thrown (Instantiate, Ragdoll.AlignBones) and the physics step that follows, per round of {rounds}, in a process that has played the level once; the crowd of the round before is destroyed and let go by the physics before each throw";
        Dictionary<string, object?> d = results.DetailsOf("physics");
        d["level"] = level.Number;
        d["steps"] = step.ToDetails("ms");
        d["oneRagdollSteps"] = baseline.ToDetails("ms");
        d["noRagdollSteps"] = Summary.Of(empty).ToDetails("ms");
        d["bodiesInScene"] = sceneBodies;
        d["bodiesWithRagdolls"] = bodies;
        d["fixedStep"] = dt;
        d["measures"] = $"PhysicsWorld.Step alone, the {steps} steps (of {dt * 1000:0} ms game time) after {Ragdolls} road-enemy ragdolls are thrown, {rounds} round(s), in a process that has played the level once";
    }

    /// <summary>Times each step while <paramref name="count"/> ragdolls fly, over <paramref name="rounds"/> throws after warm-up throws.</summary>
    private static double[] Fly(GameSession s, int count, int rounds, int steps, out int bodies) => Fly(s, count, rounds, steps, out bodies, out _, out _);

    /// <param name="throwMs">Per round, the throw and the step after it: the game's frame in which the crowd is thrown.</param>
    /// <param name="madeMs">Per round, the part of it before the step.</param>
    private static double[] Fly(GameSession s, int count, int rounds, int steps, out int bodies, out double[] throwMs, out double[] madeMs)
    {
        PhysicsWorld physics = s.Physics;
        float dt = s.World.Clock.FixedDeltaTime;
        var times = new double[rounds * steps];
        var thrown = new double[rounds];
        var made = new double[rounds];
        var spawned = new List<GameObject>(count);
        int seen = 0;
        void Throw(int round)
        {
            long throw0 = Stopwatch.GetTimestamp();
            Spawn(s, count, spawned);
            double spawnMs = Clock.Ms(throw0, Stopwatch.GetTimestamp());
            for (int i = 0; i < steps; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                physics.Step(dt);
                double ms = Clock.Ms(t0, Stopwatch.GetTimestamp());
                if (round < 0) continue;
                times[round * steps + i] = ms;
                if (i != 0) continue;
                thrown[round] = spawnMs + ms;
                made[round] = spawnMs;
            }
            seen = physics.BodyCount;
            foreach (GameObject go in spawned) GameObject.Destroy(go);
            spawned.Clear();
            // Destroys are carried out at the frame's end, after its step; the physics lets the
            // bodies go at its next sync, which is not the next throw's business: the game never
            // takes a crowd away as it throws another (the ragdolls lie until the scene goes).
            s.Frame();
            physics.SyncTransforms();
        }
        Jit.Settle(() => Throw(-1), maxRounds: 5);
        for (int round = 0; round < rounds; round++) Throw(round);
        bodies = seen;
        throwMs = thrown;
        madeMs = made;
        return times;
    }

    /// <summary>Ragdolls in three files along the road ahead of the fighter, each thrown as a beaten road enemy is.</summary>
    private static void Spawn(GameSession s, int count, List<GameObject> into)
    {
        Spline road = GameManager.Instance.levelManager.spline;
        Template template = RagdollTemplates.RoadEnemy();
        for (int i = 0; i < count; i++)
        {
            float along = 10f + (i / 3) * 1.6f;
            float side = (i % 3 - 1) * 1.4f;
            Vector3 at = road.PositionAt(along) + Vector3.Transform(Vector3.UnitX, road.RotationAt(along)) * side;
            GameObject clone = s.World.Instantiate(template, at, road.RotationAt(along));
            Ragdoll body = clone.GetComponent<Ragdoll>()!;
            body.AlignBones(body.bones, 0f);
            into.Add(clone);
        }
    }
}
