using System.Globalization;
using System.Numerics;
using Engine;

namespace SurgeRunner.Tests;

/// <summary>The multiplier plates of the finish strip, in the real scene.</summary>
public class MultiplierTests
{
    [Fact]
    public void ThePlatesReadX11UpwardAndEachIsWorthExactlyItsCaption()
    {
        using var game = new FinaleGame();
        game.Frames(2);
        Multiplier[] plates = game.Finish.multiplierStrip.multipliers;
        Assert.Equal(StripLayout.PlateCount(LevelFile.DefaultStripWalls), plates.Length);
        Assert.Equal("X4.4", plates[^1].multiplierText.Text); // five past the last wall
        for (int i = 0; i < plates.Length; i++)
        {
            string shown = (1.1 + 0.1 * i).ToString("0.0", CultureInfo.InvariantCulture);
            Assert.Equal("X" + shown, plates[i].multiplierText.Text);
            Assert.Equal(float.Parse(shown, CultureInfo.InvariantCulture), plates[i].multiplierValue);
        }
    }

    [Fact]
    public void EachPlateActsOnceAndOnlyForTheEnemyOrARagdollBone()
    {
        using var game = new FinaleGame();
        game.Frames(2);
        Multiplier[] plates = game.Finish.multiplierStrip.multipliers;
        Material[] colours = game.Finish.multiplierStrip.colorOptions;
        GameObject enemy = Probe(game, "Enemy", Layers.Default);
        GameObject bone = Probe(game, "Untagged", Layers.Ragdoll);
        GameObject stranger = Probe(game, "Untagged", Layers.Default);

        Visit(game, plates[3], enemy);
        Assert.Equal(1.4f, game.Game.multipliersTravelled);
        Assert.Equal(1, Smokes(game));

        // The enemy and a bone arrive in the same step: one plate, one change, one puff.
        Visit(game, plates[5], enemy, bone);
        Assert.Equal(1.6f, game.Game.multipliersTravelled);
        Assert.Equal(2, Smokes(game));

        // Rolling back over a touched plate changes nothing; a body that is neither changes nothing.
        Visit(game, plates[3], enemy, bone);
        Visit(game, plates[7], stranger);
        Assert.Equal(1.6f, game.Game.multipliersTravelled);
        Assert.NotSame(colours[7 % colours.Length], plates[7].renderer.Material);

        Visit(game, plates[0], bone);
        Visit(game, plates[6], bone);
        Visit(game, plates[1], bone);
        Assert.Equal(1.2f, game.Game.multipliersTravelled); // the last plate entered, not the highest
        // Touched colours go by the plate's place on the strip, three colours round.
        Assert.Same(colours[0], plates[0].renderer.Material);
        Assert.Same(colours[0], plates[3].renderer.Material);
        Assert.Same(colours[0], plates[6].renderer.Material);
        Assert.Same(colours[1], plates[1].renderer.Material);
        Assert.Same(colours[2], plates[5].renderer.Material);
    }

    [Fact]
    public void WhenNoPlateIsReachedTheWinScreenShowsX00()
    {
        using var game = new FinaleGame();
        game.Frames(2);
        Transform strip = game.Finish.multiplierStrip.Transform;
        strip.LocalPosition += new Vector3(0f, 0f, 500f);
        game.Player.HitEnemyOnMultiplier(game.Enemy, null);
        game.Until(() => game.Game.winPanel.ActiveSelf, 600);

        Assert.Equal(0f, game.Game.multipliersTravelled);
        Assert.Equal("x0.0", game.Game.wallStatsText.Text);
        Assert.Equal("0", game.Game.diamondsText_claimButton.Text);
    }

    [Fact]
    public void APlateReachedAfterThePanelOpensShowsAtOnceAndTheClaimPaysExactlyWhatItShows()
    {
        using var game = new FinaleGame();
        game.Frames(2);
        GameManager gm = game.Game;
        Multiplier[] plates = game.Finish.multiplierStrip.multipliers;
        GameObject enemy = Probe(game, "Enemy", Layers.Default);
        gm.diamondsCollected = 10;
        Visit(game, plates[2], enemy);
        game.Game.StartCoroutine(gm.LevelComplete());
        game.Until(() => gm.winPanel.ActiveSelf, 120);
        Assert.Equal(("x1.3", "13"), (gm.wallStatsText.Text, gm.diamondsText_claimButton.Text));

        Visit(game, plates[3], enemy); // five frames after the panel opened, as a rolling ragdoll does
        Assert.Equal(("x1.4", "14"), (gm.wallStatsText.Text, gm.diamondsText_claimButton.Text));
        double owned = gm.diamondsOwned;
        game.Click("claim");
        Visit(game, plates[5], enemy); // after the claim: nothing more is paid
        game.Frames(80);

        Assert.Equal(owned + 14, gm.diamondsOwned);
        Assert.Equal("x1.4", gm.wallStatsText.Text);
    }

    /// <summary>A body the plates may meet: a kinematic trigger box with a tag and a layer, parked out of the way.</summary>
    private static GameObject Probe(FinaleGame game, string tag, int layer)
    {
        var go = new GameObject("Probe", game.Finish.Transform) { Tag = tag, Layer = layer };
        go.Transform.LocalPosition = new Vector3(60f, 1f, 0f);
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.4f);
        return go;
    }

    /// <summary>Moves the bodies onto the plate together, lets the physics see them, and parks them again.</summary>
    private static void Visit(FinaleGame game, Multiplier plate, params GameObject[] bodies)
    {
        foreach (GameObject b in bodies) b.Transform.Position = plate.Transform.Position + new Vector3(0f, 1f, 0f);
        game.Frames(3);
        foreach (GameObject b in bodies) b.Transform.LocalPosition = new Vector3(60f, 1f, 0f);
        game.Frames(3);
    }

    private static int Smokes(FinaleGame game) => game.World.Objects.Count(o => o.Name == "PlateSmoke" && !o.IsDestroyed);
}
