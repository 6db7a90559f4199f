/*
 * Checks the power rules in two ways. The static helpers for the sum, the stage step, the model
 * rule and the colour are called with plain numbers, while the rest runs the real scene and
 * watches the bar, the animators, the models and the effects frame by frame. Most scene tests cut
 * the fighter to three known bands and start from power 10 in stage 0. The level index matters
 * throughout, since it decides whether a stage change may also change the model.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using SurgeRunner;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

/// <summary>The fighter's power: the arithmetic, the stage moves, the read-out, the model changes and the colour.</summary>
public class PowerTests
{
    /// <summary>
    /// Fills in the limits alone, which is enough for the stage arithmetic; these entries have no
    /// model or animator.
    /// </summary>
    private static List<PowerLevels> Bands(params (float min, float max)[] bands) =>
        bands.Select(b => new PowerLevels { minPower = b.min, maxPower = b.max }).ToList();

    private static readonly List<PowerLevels> ThreeBands = Bands((0, 20), (20, 50), (50, 100));

    /// <summary>The real scene on a level index, its stages cut to the bands [0, 20), [20, 50), [50, 100], run to its first frames.</summary>
    private static TestGame Game(int levelIndex)
    {
        var game = new TestGame(prepare: s => s.SetInt("LevelIndex", levelIndex));
        List<PowerLevels> stages = game.Player.powerLevels;
        // The cut comes before the first frames, because those already show the bar from the
        // bands. It needs at least three stages in the scene, or RemoveRange throws.
        stages.RemoveRange(3, stages.Count - 3);
        for (int i = 0; i < 3; i++) (stages[i].minPower, stages[i].maxPower) = (ThreeBands[i].minPower, ThreeBands[i].maxPower);
        game.Frames(2);
        return game;
    }

    private static int ActiveModel(PlayerController p)
    {
        int[] active = Enumerable.Range(0, p.powerLevels.Count).Where(i => p.powerLevels[i].playerModel.ActiveSelf).ToArray();
        // Fails on no active model as well as on two, so every call also checks that exactly one
        // is shown.
        return Assert.Single(active);
    }

    /// <summary>
    /// Destroyed objects are left out, so a burst has to be counted before it expires.
    /// </summary>
    private static int Count(TestGame game, string name) => game.World.Objects.Count(o => o.Name == name && !o.IsDestroyed);

    /// <summary>
    /// The sum is cut down to a whole number, not rounded: 99.5 plus 0.4 gives 99. It is also held
    /// in range, so 98 plus 5 gives 100 and 3 minus 10 gives 0.
    /// </summary>
    [Theory]
    [InlineData(40f, 7.5f, 47f)]
    [InlineData(3f, -10f, 0f)]
    [InlineData(98f, 5f, 100f)]
    [InlineData(0f, -5f, 0f)]
    [InlineData(10f, 0f, 10f)]
    [InlineData(99.5f, 0.4f, 99f)]
    public void PowerStaysWholeWithinZeroToAHundred(float current, float change, float expected) =>
        Assert.Equal(expected, PlayerController.NextPower(current, change));

    /// <summary>
    /// The answer is a move of -1, 0 or 1, not a stage number. A band includes its lower edge but
    /// not its upper one: 20 moves stage 0 up and keeps stage 1 where it is.
    /// </summary>
    [Theory]
    [InlineData(0, 19f, 0)]
    [InlineData(0, 20f, 1)]
    [InlineData(1, 19f, -1)]
    [InlineData(1, 20f, 0)]
    [InlineData(0, 60f, 1)] // a jump across two bands moves one step only
    [InlineData(1, 60f, 1)]
    [InlineData(1, 0f, -1)]
    [InlineData(2, 49f, -1)]
    [InlineData(2, 100f, 0)] // the last stage keeps any power above its top
    [InlineData(0, 0f, 0)]
    public void TheStageMovesAtMostOneStep(int stage, float power, int step) =>
        Assert.Equal(step, PlayerController.StageStep(ThreeBands, stage, power));

    /// <summary>
    /// Level index 0 allows no change in these rows, index 1 allows stages 0 and 1, and index 2
    /// allows stage 4 too.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(0, 4, false)]
    [InlineData(1, 1, true)]
    [InlineData(1, 2, false)]
    [InlineData(1, 0, true)]
    [InlineData(2, 4, true)]
    public void ModelChangesAreHeldBackInTheFirstTwoLevels(int levelIndex, int stage, bool allowed) =>
        Assert.Equal(allowed, PlayerController.ModelMayChange(levelIndex, stage));

    [Fact]
    public void TheFirstFrameShowsTheStartingStageAtOnceWithoutAChange()
    {
        using TestGame game = Game(2);
        PlayerController p = game.Player;
        Assert.Equal(10f, p.powerLevel);
        Assert.Equal(0, p.currentPowerStage);
        Assert.Equal((0f, 20f, 10f), (p.powerLevelSlider.MinValue, p.powerLevelSlider.MaxValue, p.powerLevelSlider.Value));
        Assert.Equal(p.powerLevels[0].text, p.powerLevelText.Text);
        Assert.Equal(p.powerLevels[0].color, p.powerLevelFill.Color);
        Assert.Equal("Idle", p.animator.CurrentStateName);
        Assert.Equal(0, Count(game, "PowerUpBurst"));
        Assert.Equal(0, ActiveModel(p));
    }

    [Fact]
    public void AJumpAcrossTwoBandsRunsTheBarToTheEdgeThenShowsTheNextStageClamped()
    {
        using TestGame game = Game(2);
        PlayerController p = game.Player;
        // 10 plus 50 is 60, which belongs to the third band, yet the stage moves from 0 to 1 only.
        // Power, stage, burst and trigger are all set within the call, before any frame runs.
        p.UpdatePowerLevel(50f, 0.2f);
        Assert.Equal(60f, p.powerLevel);
        Assert.Equal(1, p.currentPowerStage);
        Assert.Equal(1, Count(game, "PowerUpBurst"));
        Assert.True(p.animator.IsTriggerSet("StartTransform"));

        // For the 0.1 s run to the top of the old band, the old caption and band stay.
        game.Frames(3);
        Assert.Equal(p.powerLevels[0].text, p.powerLevelText.Text);
        Assert.Equal(20f, p.powerLevelSlider.MaxValue);
        Assert.InRange(p.powerLevelSlider.Value, 10.5f, 19.9f);
        game.Frames(4);
        Assert.Equal(p.powerLevels[1].text, p.powerLevelText.Text);
        Assert.Equal(p.powerLevels[1].color, p.powerLevelFill.Color);
        Assert.Equal((20f, 50f), (p.powerLevelSlider.MinValue, p.powerLevelSlider.MaxValue));
        game.Frames(15);
        // The power is still 60, but the bar of stage 1 ends at 50 and stays there.
        Assert.Equal(50f, p.powerLevelSlider.Value);

        // A change of zero still checks the stage again, so 60 now takes the second step.
        p.UpdatePowerLevel(0f, 0.2f);
        Assert.Equal(2, p.currentPowerStage);
    }

    [Fact]
    public void InTheLastStageAPowerAboveTheTopKeepsTheStageAndAFullBar()
    {
        using TestGame game = Game(2);
        PlayerController p = game.Player;
        p.UpdatePowerLevel(15f, 0.2f);
        game.Frames(20);
        // The climb takes two calls, since each moves one stage: 25 reaches stage 1, then 65
        // reaches stage 2. The 80 that follows would make 145 and is held at 100.
        p.UpdatePowerLevel(40f, 0.2f);
        game.Frames(20);
        Assert.Equal(2, p.currentPowerStage);
        p.UpdatePowerLevel(80f, 0.2f);
        Assert.Equal(100f, p.powerLevel);
        Assert.Equal(2, p.currentPowerStage);
        game.Frames(20);
        Assert.Equal(1f, p.powerLevelSlider.NormalizedValue);
        Assert.Equal(p.powerLevels[2].text, p.powerLevelText.Text);
    }

    [Fact]
    public void AChangeDuringTheRunToTheEdgeKillsItAndItsRefreshDecides()
    {
        using TestGame game = Game(2);
        PlayerController p = game.Player;
        // 25 raises the stage and starts the bar's run to the edge at 20; two frames later the
        // drop to 15 takes the stage back to 0.
        p.UpdatePowerLevel(15f, 0.2f);
        game.Frames(2);
        p.UpdatePowerLevel(-10f, 0.2f);
        Assert.Equal(0, p.currentPowerStage);
        // 40 frames outlast the cancelled run by far, so a late callback that showed stage 1 would
        // be caught here.
        for (int i = 0; i < 40; i++)
        {
            game.Frames(1);
            Assert.NotEqual(p.powerLevels[1].text, p.powerLevelText.Text);
            Assert.Equal(0f, p.powerLevelSlider.MinValue);
        }
        Assert.Equal((0f, 20f, 15f), (p.powerLevelSlider.MinValue, p.powerLevelSlider.MaxValue, p.powerLevelSlider.Value));
        Assert.Equal(p.powerLevels[0].text, p.powerLevelText.Text);
    }

    [Fact]
    public void ARiseRunsTheWholeChainBackToRunningWithTheAuraForOneAndAHalfSeconds()
    {
        using TestGame game = Game(2);
        PlayerController p = game.Player;
        // The level must be running, because the chain is expected to end in Run and not in Idle.
        game.Click("play");
        PowerLevels from = p.powerLevels[0], to = p.powerLevels[1];
        p.UpdatePowerLevel(15f, 0.2f);
        Assert.Equal(1, p.currentPowerStage);
        // Asks the old model's own animator, since the player's animator field moves to the new
        // model at the swap.
        game.Until(() => from.animator.CurrentStateName == "StartTransform", 20);

        game.Until(() => to.playerModel.ActiveSelf, 120);
        // The aura's time is measured from the swap, not from the power change. It must still show
        // at 1.4 s and be gone by 1.55 s, which leaves a little room around the 1.5 s.
        float swappedAt = game.World.Clock.Time;
        Assert.False(from.playerModel.ActiveSelf);
        Assert.True(p.transformationAuraFX.ActiveSelf);
        Assert.Same(to.animator, p.animator);
        // Steering tilts this transform, so it has to follow the swap or the hidden model would be
        // turned.
        Assert.Same(to.playerModel.Transform, p.rotateObject);
        Assert.Equal(1f, to.animator.GetFloat("RunBlend"));
        Assert.All(to.playerRenderers, r => Assert.False(r.Enabled)); // hidden until its animator has posed it

        game.Frames(2);
        Assert.Equal("EndTransform", to.animator.CurrentStateName);
        Assert.All(to.playerRenderers, r => Assert.True(r.Enabled));
        Assert.Equal(to.canvasYVal, p.powerLevelCanvas.AnchoredPosition.Y);

        game.Until(() => to.animator.CurrentStateName == "Run", 120);
        Assert.False(to.animator.IsTriggerSet("Run")); // used up on the way, not left pending
        Assert.Equal(1, ActiveModel(p));

        game.Until(() => game.World.Clock.Time >= swappedAt + 1.4f);
        Assert.True(p.transformationAuraFX.ActiveSelf);
        game.Until(() => game.World.Clock.Time >= swappedAt + 1.55f);
        Assert.False(p.transformationAuraFX.ActiveSelf);
    }

    [Fact]
    public void AFallSwapsInTheLowerModelWithABurstAndNoAura()
    {
        using TestGame game = Game(2);
        PlayerController p = game.Player;
        game.Click("play");
        p.UpdatePowerLevel(15f, 0.2f);
        game.Until(() => p.animator.CurrentStateName == "Run" && p.currentPowerStage == 1 && ActiveModel(p) == 1, 200);
        // The aura lasts 1.5 s, about 90 frames, and must be over before the fall, or it would be
        // taken for one that the fall had started.
        game.Frames(100); // the aura of the rise has gone

        // 25 minus 10 is 15, below the lower edge of stage 1 at 20.
        p.UpdatePowerLevel(-10f, 0.2f);
        Assert.Equal(0, p.currentPowerStage);
        game.Until(() => p.powerLevels[1].animator.CurrentStateName == "StartDevolve", 20);
        game.Until(() => p.powerLevels[0].playerModel.ActiveSelf, 120);
        Assert.Equal(1, Count(game, "PowerDownBurst"));
        Assert.Equal(0, ActiveModel(p));
        bool auraSeen = false;
        // The states are recorded frame by frame, so the passing EndDevolve can be found
        // afterwards while the last entry shows where the chain came to rest.
        string[] states = new string[80];
        for (int i = 0; i < states.Length; i++)
        {
            game.Frames(1);
            states[i] = p.powerLevels[0].animator.CurrentStateName;
            auraSeen |= p.transformationAuraFX.ActiveSelf;
        }
        Assert.False(auraSeen);
        Assert.Contains("EndDevolve", states);
        Assert.Equal("Run", states[^1]);
        Assert.Equal(p.powerLevels[0].canvasYVal, p.powerLevelCanvas.AnchoredPosition.Y);
    }

    [Fact]
    public void TwoRisesDuringOneStartAnimationStillLeaveExactlyOneModelShown()
    {
        using TestGame game = Game(2);
        PlayerController p = game.Player;
        game.Click("play");
        p.UpdatePowerLevel(15f, 0.2f);
        game.Frames(5);
        // 25 plus 30 is 55, so the stage becomes 2 while model 0 is still on screen. The one swap
        // that follows must go by the latest stage and skip model 1.
        p.UpdatePowerLevel(30f, 0.2f);
        Assert.Equal(2, p.currentPowerStage);
        game.Until(() => !p.powerLevels[0].playerModel.ActiveSelf, 120);
        Assert.Equal(2, ActiveModel(p));
        // Time enough for a second swap left over from the first rise to show itself.
        game.Frames(120);
        Assert.Equal(2, ActiveModel(p));
        Assert.Equal("Run", p.animator.CurrentStateName);
    }

    [Fact]
    public void InTheFirstLevelARiseBurstsAndAnimatesButNeverChangesTheModel()
    {
        using TestGame game = Game(0);
        PlayerController p = game.Player;
        game.Click("play");
        p.UpdatePowerLevel(15f, 0.2f);
        Assert.Equal(1, Count(game, "PowerUpBurst"));
        game.Until(() => p.animator.CurrentStateName == "StartTransform", 20);
        bool auraSeen = false;
        for (int i = 0; i < 150; i++)
        {
            game.Frames(1);
            auraSeen |= p.transformationAuraFX.ActiveSelf;
            // Checked in every frame, since a brief swap and return would not show at the end.
            Assert.Equal(0, ActiveModel(p));
        }
        Assert.False(auraSeen);
        Assert.Equal(1, p.currentPowerStage);
        // The caption and the stage go up as usual; the first level holds back the model alone.
        Assert.Equal(p.powerLevels[1].text, p.powerLevelText.Text);
        Assert.Equal("Run", p.animator.CurrentStateName);
    }

    [Fact]
    public void InTheSecondLevelTheModelStopsAtStageOneAndAFallBackDevolvesOntoIt()
    {
        using TestGame game = Game(1);
        PlayerController p = game.Player;
        game.Click("play");
        p.UpdatePowerLevel(15f, 0.2f);
        game.Until(() => ActiveModel(p) == 1 && p.animator.CurrentStateName == "Run", 200);

        // 55 reaches stage 2, which this level may not show, so the start animation plays on model
        // 1 and ends in Run again.
        p.UpdatePowerLevel(30f, 0.2f);
        Assert.Equal(2, p.currentPowerStage);
        game.Until(() => p.animator.CurrentStateName == "StartTransform", 20);
        game.Frames(150);
        Assert.Equal(1, ActiveModel(p));
        Assert.Equal("Run", p.animator.CurrentStateName);

        // 45 returns to stage 1, whose model is already on screen. Both halves of the devolve
        // therefore play on the same animator, and no other model may appear.
        p.UpdatePowerLevel(-10f, 0.2f);
        Assert.Equal(1, p.currentPowerStage);
        var states = new List<string>();
        int bursts = 0;
        for (int i = 0; i < 150; i++)
        {
            game.Frames(1);
            states.Add(p.powerLevels[1].animator.CurrentStateName);
            // Keeps the highest count seen, because the burst may be gone again before the loop
            // ends.
            bursts = Math.Max(bursts, Count(game, "PowerDownBurst"));
            Assert.Equal(1, ActiveModel(p));
        }
        Assert.Contains("StartDevolve", states);
        Assert.Contains("EndDevolve", states);
        Assert.Equal(1, bursts);
        Assert.Equal("Run", states[^1]);
    }

    /// <summary>
    /// Numbers outside 0 to 2, such as 5 and -1, fall back to blue.
    /// </summary>
    [Theory]
    [InlineData(0, "blue")]
    [InlineData(1, "red")]
    [InlineData(2, "yellow")]
    [InlineData(5, "blue")]
    [InlineData(-1, "blue")]
    public void TheColourNumberPicksTheFighterColour(int index, string expected)
    {
        Color blue = Color.Blue, red = Color.Red, yellow = Color.Yellow;
        Color c = PlayerController.FighterColor(index, blue, red, yellow);
        Assert.Equal(expected switch { "red" => red, "yellow" => yellow, _ => blue }, c);
    }

    [Fact]
    public void TheColourIsPaintedOnEveryStageModelHiddenOnesIncluded()
    {
        using var game = new TestGame();
        game.Frames(2);
        PlayerController p = game.Player;
        // The expected colour differs at each step, so a model that was not repainted would still
        // show the one before. The 5 also takes the fallback to blue through the real materials.
        foreach ((int index, Color expected) in new[] { (1, p.redOrbColor), (5, p.blueOrbColor), (2, p.yellowOrbColor) })
        {
            p.currentColorIndex = index;
            p.UpdatePlayerColor();
            foreach (PowerLevels stage in p.powerLevels)
            {
                foreach (MeshRenderer r in stage.playerRenderers)
                {
                    // The flags of each stage say which colour slots follow the fighter; slots
                    // without a flag are not checked.
                    if (stage.changePrimaryColor) Assert.Equal(expected, r.Material.GetColor("_Color1"));
                    if (stage.changeSecondaryColor) Assert.Equal(expected, r.Material.GetColor("_Color2"));
                    if (stage.changeTertiaryColor) Assert.Equal(expected, r.Material.GetColor("_Color3"));
                }
                // The suit shows the colour itself, on the hidden models as on the one shown.
                MeshRenderer torso = stage.playerRenderers.Single(r => r.GameObject.Name == "Torso");
                Assert.Equal(expected, torso.Material.Color);
            }
        }
    }

    /// <summary>
    /// Zero has a look of its own: it is red and sinks like a loss, but has no sign and no white
    /// outline.
    /// </summary>
    [Theory]
    [InlineData(5f, "+5", true, false)]
    [InlineData(-10f, "-10", false, true)]
    [InlineData(2.5f, "+2.5", true, false)]
    [InlineData(0f, "0", false, false)]
    public void AFloatingNumberRisesInWhiteOrSinksInRedAndGoes(float amount, string caption, bool rises, bool whiteOutline)
    {
        using var game = new TestGame();
        game.Frames(2);
        game.Player.SpawnPowerText(amount);
        PowerText pt = game.World.FindFirst<PowerText>()!;
        Label label = pt.text;
        Assert.Same(game.Game.mainCam.Transform, pt.Transform.Parent);
        Assert.Equal(Vector3.Zero, pt.Transform.LocalEulerAngles);
        Assert.Equal(caption, label.Text);
        Assert.Equal(rises ? Color.White : new Color(1f, 0f, 0f, 1f), label.Color);
        Assert.Equal(whiteOutline, label.OutlineColor == Color.White);

        // About a third of a second: the number has moved by more than 0.3 and is partly faded,
        // but not yet gone.
        game.Frames(20);
        float y = label.Transform.LocalPosition.Y;
        Assert.True(rises ? y > 0.3f : y < -0.3f, $"local y {y}");
        Assert.InRange(label.Alpha, 0.01f, 0.9f);
        game.Frames(22); // 0.7 s after the spawn
        Assert.True(pt.IsDestroyed);
    }

    [Fact]
    public void AScriptedPowerChangeInATestLevelTransformsTheFighterAndTheReportShowsTheStage()
    {
        // The script, the saved data and the report all live in this folder, which the finally
        // block deletes even when a check fails.
        string folder = Directory.CreateTempSubdirectory("surge-power-").FullName;
        try
        {
            string script = Path.Combine(folder, "input.json");
            // Over before the fighter meets the level's first road object, 22 units in.
            File.WriteAllText(script, """[{"frame": 10, "click": "play"}, {"frame": 20, "key": "up"}]""");
            var driver = new GameDriver();
            // Test level 3 means level index 2, where model changes are allowed. The stages keep
            // the scene's own bands here, as the run is started by the host and not by the helper
            // above.
            var options = new GameOptions
            {
                Headless = true, Frames = 140, DataDir = Path.Combine(folder, "data"), TestLevel = 3, InputPath = script,
                ReportPath = Path.Combine(folder, "report.json"),
            };
            (int code, World world) = GameHost.RunHeadless(options, driver);

            Assert.Equal(GameHost.ExitOk, code);
            Assert.Empty(world.Log.Errors);
            using JsonDocument report = JsonDocument.Parse(File.ReadAllText(options.ReportPath));
            // The up key has raised the power from 10 to 20, enough for stage 1. The report and
            // the live player are both checked, so the two must agree.
            Assert.Equal(20, report.RootElement.GetProperty("powerLevel").GetInt32());
            Assert.Equal(1, report.RootElement.GetProperty("currentPowerStage").GetInt32());
            PlayerController p = GameManager.Instance.player;
            Assert.Equal(1, ActiveModel(p));
            Assert.Equal("Run", p.animator.CurrentStateName);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
