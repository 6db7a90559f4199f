using System.Diagnostics;
using System.Numerics;
using Engine;

namespace SurgeRunner.Bench;

/// <summary>
/// Thirty road enemies on the level's road beaten at once, the way the game beats one
/// (<see cref="EnemyOnRoad.SpawnRagdoll"/>, which throws the ragdoll made ahead), and the physics stepped on its own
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
        double[] flying = Fly(s, Ragdolls, rounds, steps, out int bodies, out double[] throw30, out double[] beaten30, out double[] removed30,
            out double[] made30, out double[] parked30);
        double[] throw100 = [], beaten100 = [], removed100 = [], made100 = [];
        if (afterPlay) Fly(s, 100, rounds, steps, out _, out throw100, out beaten100, out removed100, out made100, out _);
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
            Note = $"100 thrown together: worst {Summary.Round(throw100.Max())} ms; the frame's end removing the 30 beaten enemies, not in the figure: worst {Summary.Round(removed30.Max())} ms",
        }.Judge());
        Dictionary<string, object?> t = results.DetailsOf("ragdollThrow");
        t["throw30Ms"] = throw30.Select(Summary.Round).ToArray();
        t["throw100Ms"] = throw100.Select(Summary.Round).ToArray();
        t["beaten30Ms"] = beaten30.Select(Summary.Round).ToArray();
        t["beaten100Ms"] = beaten100.Select(Summary.Round).ToArray();
        t["beatenIs"] = "of each throw, the part before the step: every enemy's EnemyOnRoad.SpawnRagdoll (its parked ragdoll shown where it stands, dressed in its colours, posed like it and pushed); the rest is the step, which wakes the parked bodies and simulates";
        t["enemiesRemoved30Ms"] = removed30.Select(Summary.Round).ToArray();
        t["enemiesRemoved100Ms"] = removed100.Select(Summary.Round).ToArray();
        t["enemiesRemovedIs"] = "per round, not in the figure (nor was it before the ragdolls were made ahead): the rest of the frame in which the crowd is beaten, run with no step in it, whose end removes the beaten enemies (GameObject.Destroy is carried out there) as the game's frame does before its next step";
        t["madeAhead30Ms"] = made30.Select(Summary.Round).ToArray();
        t["madeAhead100Ms"] = made100.Select(Summary.Round).ToArray();
        t["madeAheadIs"] = "per round, the making ahead that is now part of a scene build, not of the throw: the frame in which the built road enemies start (each makes its ragdoll from the template and parks it) and the physics sync that takes the parked bodies, shapes and joints in";
        t["measures"] = $"the game's work in the frame a crowd of road enemies is beaten: every EnemyOnRoad.SpawnRagdoll (the ragdolls made ahead at the scene build are shown, posed and pushed) and the physics step that follows (the enemies removed before it, at the frame's end, timed apart), per round of {rounds}, in a process that has played the level once; each round builds its {Ragdolls} road enemies as a level does and lets them start (timed apart, madeAhead) before beating them; the crowd of the round before is destroyed and let go by the physics first";
        Dictionary<string, object?> d = results.DetailsOf("physics");
        d["level"] = level.Number;
        d["steps"] = step.ToDetails("ms");
        d["oneRagdollSteps"] = baseline.ToDetails("ms");
        d["noRagdollSteps"] = Summary.Of(empty).ToDetails("ms");
        d["parkedRagdollSteps"] = Summary.Of(parked30).ToDetails("ms");
        d["parkedRagdollStepsIs"] = $"the same scene's step with {Ragdolls} road enemies standing and their ragdolls made ahead and parked (the enemies' own trigger colliders in the scene too), next to noRagdollSteps without";
        d["bodiesInScene"] = sceneBodies;
        d["bodiesWithRagdolls"] = bodies;
        d["fixedStep"] = dt;
        d["measures"] = $"PhysicsWorld.Step alone, the {steps} steps (of {dt * 1000:0} ms game time) after {Ragdolls} road enemies are beaten and their ragdolls (made ahead) thrown, {rounds} round(s), in a process that has played the level once";
    }

    /// <summary>Times each step while <paramref name="count"/> ragdolls fly, over <paramref name="rounds"/> throws after warm-up throws.</summary>
    private static double[] Fly(GameSession s, int count, int rounds, int steps, out int bodies) =>
        Fly(s, count, rounds, steps, out bodies, out _, out _, out _, out _, out _);

    /// <param name="throwMs">Per round, the crowd beaten and the step after it: the game's frame in which the crowd is thrown.</param>
    /// <param name="beatenMs">Per round, the part of it before the step (every enemy's <see cref="EnemyOnRoad.SpawnRagdoll"/>).</param>
    /// <param name="removedMs">Per round, the rest of that frame, whose end removes the beaten enemies before the step.</param>
    /// <param name="madeMs">Per round, the ragdolls made ahead: the frame the enemies start in (each makes and parks its ragdoll) and the physics taking them in.</param>
    /// <param name="parkedSteps">The steps with the crowd's ragdolls parked, before it is beaten.</param>
    private static double[] Fly(GameSession s, int count, int rounds, int steps, out int bodies, out double[] throwMs, out double[] beatenMs,
        out double[] removedMs, out double[] madeMs, out double[] parkedSteps)
    {
        PhysicsWorld physics = s.Physics;
        float dt = s.World.Clock.FixedDeltaTime;
        var times = new double[rounds * steps];
        var thrown = new double[rounds];
        var beaten = new double[rounds];
        var removed = new double[rounds];
        var made = new double[rounds];
        var parked = new double[rounds * steps];
        var enemies = new List<EnemyOnRoad>(count);
        var holders = new List<GameObject>();
        int seen = 0;
        void Throw(int round)
        {
            var earlier = new HashSet<Component>(s.World.ComponentsOfType(typeof(Ragdoll)));
            GameObject holder = Place(count, enemies);
            holders.Add(holder);
            // The enemies start in the frame after they are built, each making and parking its
            // ragdoll; the physics takes the ragdolls in at its next sync.
            long made0 = Stopwatch.GetTimestamp();
            s.Frame();
            physics.SyncTransforms();
            double madeAhead = Clock.Ms(made0, Stopwatch.GetTimestamp());
            if (physics.ParkedBodyCount < count * RagdollTemplates.BonePaths.Length)
                throw new InvalidOperationException($"{physics.ParkedBodyCount} bodies parked for {count} road enemies");
            for (int i = 0; i < steps; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                physics.Step(dt);
                if (round >= 0) parked[round * steps + i] = Clock.Ms(t0, Stopwatch.GetTimestamp());
            }

            long throw0 = Stopwatch.GetTimestamp();
            foreach (EnemyOnRoad enemy in enemies) enemy.SpawnRagdoll();
            double beatenNow = Clock.Ms(throw0, Stopwatch.GetTimestamp());
            // The game beats an enemy in a step's trigger call and removes it at that frame's end,
            // before the next step; the rest of the frame (with no step in it) is timed apart.
            long rest0 = Stopwatch.GetTimestamp();
            s.World.RunFrame(0f);
            double restNow = Clock.Ms(rest0, Stopwatch.GetTimestamp());
            if (!enemies.TrueForAll(e => e.IsDestroyed)) throw new InvalidOperationException("the beaten road enemies were not removed at the frame's end");
            for (int i = 0; i < steps; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                physics.Step(dt);
                double ms = Clock.Ms(t0, Stopwatch.GetTimestamp());
                if (round < 0) continue;
                times[round * steps + i] = ms;
                if (i != 0) continue;
                thrown[round] = beatenNow + ms;
                beaten[round] = beatenNow;
                removed[round] = restNow;
                made[round] = madeAhead;
            }
            seen = physics.BodyCount;
            enemies.Clear();
            // Destroys are carried out at the frame's end, after its step; the physics lets the
            // bodies go at its next sync, which is not the next throw's business: the game never
            // takes a crowd away as it throws another (the ragdolls lie until the scene goes).
            foreach (Component r in s.World.ComponentsOfType(typeof(Ragdoll)))
                if (!earlier.Contains(r)) GameObject.Destroy(r.GameObject);
            foreach (GameObject h in holders) GameObject.Destroy(h);
            holders.Clear();
            s.Frame();
            physics.SyncTransforms();
        }
        Jit.Settle(() => Throw(-1), maxRounds: 5);
        for (int round = 0; round < rounds; round++) Throw(round);
        bodies = seen;
        throwMs = thrown;
        beatenMs = beaten;
        removedMs = removed;
        madeMs = made;
        parkedSteps = parked;
        return times;
    }

    /// <summary>Road enemies in three files along the road ahead of the fighter, built as a level builds them.</summary>
    private static GameObject Place(int count, List<EnemyOnRoad> into)
    {
        Spline road = GameManager.Instance.levelManager.spline;
        var holder = new GameObject("Bench road enemies");
        for (int i = 0; i < count; i++)
        {
            float along = 10f + (i / 3) * 1.6f;
            float side = (i % 3 - 1) * 1.4f;
            var slot = new GameObject("Enemy", holder.Transform);
            slot.Transform.SetPositionAndRotation(road.PositionAt(along), road.RotationAt(along));
            EnemyOnRoad enemy = RoadObjects.RoadEnemy(slot.Transform, i % Palette.GameColors.Length, 1f);
            enemy.Transform.LocalPosition = new Vector3(side, 0f, 0f);
            into.Add(enemy);
        }
        return holder;
    }
}
