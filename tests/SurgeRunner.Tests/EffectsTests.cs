using System.Numerics;
using Engine;

namespace SurgeRunner.Tests;

/// <summary>The finale's particles drawn as meshes.</summary>
public class EffectsTests
{
    // Deep under turned, moved and scaled parents, as the charge's speed lines ride the camera rig.
    [Theory]
    [InlineData(ParticleSimulationSpace.World)]
    [InlineData(ParticleSimulationSpace.Local)]
    public void MeshParticles_StandWhereTheirParticlesAre_AndAsBigAsThey(ParticleSimulationSpace space)
    {
        var world = new World(seed: 3);
        (ParticleSystem ps, MeshParticles draw) = world.Build(() =>
        {
            var rig = new GameObject("Rig");
            rig.Transform.Position = new Vector3(4f, 1f, -7f);
            rig.Transform.Rotation = MathX.Euler(10f, 35f, -5f);
            rig.Transform.LocalScale = new Vector3(2f);
            var arm = new GameObject("Arm", rig.Transform);
            arm.Transform.LocalPosition = new Vector3(0.5f, 2f, 1f);
            arm.Transform.LocalRotation = MathX.Euler(0f, -80f, 20f);
            arm.Transform.LocalScale = new Vector3(0.75f);
            var go = new GameObject("Lines", arm.Transform);
            ParticleSystem system = go.AddComponent(new ParticleSystem());
            system.Seed = 9;
            system.SimulationSpace = space;
            system.EmissionRate = 60f;
            system.StartSpeed = new Vector2(5f, 9f);
            system.StartSize = new Vector2(0.05f, 0.1f);
            MeshParticles mesh = go.AddComponent<MeshParticles>();
            mesh.source = system;
            mesh.mesh = PrimitiveMesh.Cube;
            mesh.stretch = 0.05f;
            return (system, mesh);
        });
        for (int i = 0; i < 30; i++) world.RunFrame(1f / 60f);
        // The parent moves on; the lines follow it.
        ps.Transform.Parent!.LocalRotation = MathX.Euler(15f, -60f, 25f);
        world.RunFrame(1f / 60f);

        ReadOnlySpan<Particle> live = ps.Particles;
        Assert.True(live.Length > 10, $"only {live.Length} particles");
        // Worked out by hand from the chain, not through the system's own matrix: a local particle is
        // placed by the emitter's world position and turn (the arm's under the rig's), its scale left out.
        Quaternion rigTurn = MathX.Euler(10f, 35f, -5f), armTurn = MathX.Euler(15f, -60f, 25f);
        Vector3 emitterAt = new Vector3(4f, 1f, -7f) + Vector3.Transform(2f * new Vector3(0.5f, 2f, 1f), rigTurn);
        Vector3 ToWorld(Vector3 p) => space == ParticleSimulationSpace.World ? p : emitterAt + Vector3.Transform(p, rigTurn * armTurn);
        MeshRenderer[] shown = draw.GameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).ToArray();
        Assert.Equal(live.Length, shown.Length);
        for (int i = 0; i < live.Length; i++)
        {
            Transform t = shown[i].Transform;
            Vector3 expected = ToWorld(live[i].Position);
            Assert.True(Vector3.Distance(expected, t.Position) < 1e-4f, $"particle {i} at {t.Position}, expected {expected}");
            Assert.Equal(live[i].Size, t.LossyScale.X, 4);
        }
    }
}
