/*
 * Checks which sounds the game plays, and how often, by driving headless games and reading the
 * counts that Audio keeps by name. The counting tests bring a game to the moment in question, call
 * Audio.ResetCounts, play the event through and compare. Whatever sounds before the reset is left
 * out, so its place decides what a test measures. The pitch test needs more than counts, so it
 * installs a Recorder as the static Audio.Backend and takes it out again at the end.
 */
using Engine;

namespace SurgeRunner.Tests;

/// <summary>The game's sounds at the moments they belong to, counted in the real scene headless.</summary>
public class GameSoundTests
{
    public enum Contact { OrbOfOwnColour, OrbOfOtherColour, OrbThatRaisesTheStage, OrbThatLowersTheStage, Diamond, Gate, RoadWall, CostlyEnemy, KnockedEnemy }

    /// <summary>Takes the plays a device would get, with their pitch and volume.</summary>
    private sealed class Recorder : IAudioBackend
    {
        public readonly List<(int id, float volume, float pitch)> Plays = new();

        public void Load(SoundId id, short[] samples, int sampleRate) { }
        public void Play(SoundId id, float volume, float pitch) => Plays.Add((id.Value, volume, pitch));
        public void PlayMusic(SoundId id, bool loop, float volume) { }
        public void StopMusic() { }
        public void SetMusicHeld(bool held) { }
        public void Dispose() { }

        /// <summary>
        /// Filters by the id that Audio.Find gives for the name and keeps the order of play, which
        /// the pitch comparison relies on.
        /// </summary>
        public List<(float volume, float pitch)> Of(string name) =>
            Plays.Where(p => p.id == Audio.Find(name).Value).Select(p => (p.volume, p.pitch)).ToList();
    }

    /// <summary>
    /// A name without an entry reads as 0, so silence can be asserted with the same call.
    /// </summary>
    private static int Count(string name) => Audio.PlayCounts().GetValueOrDefault(name);

    /// <summary>
    /// Music is dropped so that what remains can be compared as a whole dictionary.
    /// </summary>
    private static Dictionary<string, int> Effects() =>
        Audio.PlayCounts().Where(kv => kv.Key != GameSounds.Music).ToDictionary(kv => kv.Key, kv => kv.Value);

    [Theory]
    [InlineData(Contact.OrbOfOwnColour, GameSounds.OrbGain)]
    [InlineData(Contact.OrbOfOtherColour, GameSounds.OrbLoss)]
    [InlineData(Contact.OrbThatRaisesTheStage, GameSounds.OrbGain, GameSounds.Transform)]
    [InlineData(Contact.OrbThatLowersTheStage, GameSounds.OrbLoss, GameSounds.Devolve)]
    [InlineData(Contact.Diamond, GameSounds.Diamond)]
    [InlineData(Contact.Gate, GameSounds.Gate)]
    [InlineData(Contact.RoadWall, GameSounds.WallBreak)]
    [InlineData(Contact.CostlyEnemy, GameSounds.EnemyHit)]
    [InlineData(Contact.KnockedEnemy, GameSounds.EnemyHit)]
    public void EachRoadContactPlaysItsSoundsOnceAndNothingElse(Contact contact, params string[] sounds)
    {
        using TestGame game = RoadScene.Start();
        PlayerController p = game.Player;
        // From 25, stage 1 of bands 20 wide: 15 more rises a stage, 10 less falls one.
        if (contact == Contact.OrbThatLowersTheStage) p.UpdatePowerLevel(15f, 0f);
        // The reset follows the extra 15 points, which lift 25 to 40 and so into stage 2. That
        // rise must not be counted; the orb then takes 10, and 30 is back in stage 1.
        Audio.ResetCounts();

        RoadScene.Meet(game, slot => contact switch
        {
            Contact.OrbOfOwnColour => RoadObjects.Orb(slot, 0, 5f).GameObject,
            Contact.OrbOfOtherColour => RoadObjects.Orb(slot, 1, 5f).GameObject,
            Contact.OrbThatRaisesTheStage => RoadObjects.Orb(slot, 0, 15f).GameObject,
            Contact.OrbThatLowersTheStage => RoadObjects.Orb(slot, 1, 10f).GameObject,
            Contact.Diamond => RoadObjects.Diamond(slot),
            Contact.Gate => RoadObjects.Gate(slot, 1, 3.2f).GameObject,
            Contact.RoadWall => RoadObjects.RoadWall(slot, -6f, 7.6f).GameObject,
            Contact.CostlyEnemy => RoadObjects.RoadEnemy(slot, 2, -5f).GameObject,
            _ => RoadObjects.RoadEnemy(slot, 0, -5f).GameObject,
        });
        game.Frames(30);

        // Comparing whole dictionaries makes an unexpected sound fail the test just as a missing
        // or doubled one does.
        Assert.Equal(sounds.ToDictionary(s => s, _ => 1), Effects());
    }

    [Fact]
    public void OrbsTakenCloseTogetherClimbASemitoneEachAndALossOrAPauseStartsTheClimbAgain()
    {
        using TestGame game = RoadScene.Start();
        var recorder = new Recorder();
        Audio.Backend = recorder;
        try
        {
            // Orbs of 1 point keep the power between 25 and 30 throughout, inside one stage, so no
            // stage change mixes into the sequence.
            void Orb(bool own) => RoadScene.Meet(game, slot => RoadObjects.Orb(slot, own ? 0 : 1, 1f).GameObject);
            Orb(true);
            Orb(true);
            Orb(true);
            Orb(false);
            Orb(true);
            Orb(true);
            game.Frames(100); // more than 1.5 s without an orb
            Orb(true);

            float semitone = MathF.Pow(2f, 1f / 12f);
            // Three gains climb as 1, 1.0595 and 1.1225; the loss brings the fourth back to 1, the
            // fifth climbs again, and the pause resets the sixth.
            float[] expected = [1f, semitone, semitone * semitone, 1f, semitone, 1f];
            float[] pitches = recorder.Of(GameSounds.OrbGain).Select(p => p.pitch).ToArray();
            Assert.Equal(expected.Length, pitches.Length);
            for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], pitches[i], 4);
            Assert.Single(recorder.Of(GameSounds.OrbLoss));
        }
        finally
        {
            // The backend is static, so a recorder left here would go on receiving plays from
            // later tests.
            Audio.Backend = null;
        }
    }

    [Fact]
    public void AWonFinalePlaysTheChargeTheLaunchThePlatesAndTheWinOnceAndTheClaimRainsDiamonds()
    {
        using var game = new FinaleGame();
        Audio.ResetCounts();
        game.RunToFinish();
        // The claim pays what its control shows, made from the run's diamonds as the panel opens.
        game.Game.diamondsCollected = 6;
        int taps = 0;
        while (!game.Game.winPanel.ActiveSelf)
        {
            // Bounds the loop, so a finale that gets stuck fails with a message instead of hanging
            // the run.
            Assert.True(game.World.Clock.FrameCount < 10000, "the finale never reached the win screen");
            if (game.Player.isTapPhase)
            {
                game.Tap();
                taps++;
            }
            else
            {
                game.Frames(1);
            }
        }
        game.Frames(120);

        // The play button's click and one per charge tap; the last press may come after the window closed.
        Assert.InRange(Count(GameSounds.Tap), taps, taps + 1);
        Assert.True(taps >= 5, $"{taps} taps");
        Assert.Equal(1, Count(GameSounds.Launch));
        Assert.True(Count(GameSounds.Plate) >= 1);
        Assert.True(Count(GameSounds.WallBreak) >= 1);
        Assert.Equal(1, Count(GameSounds.Win));
        Assert.Equal(0, Count(GameSounds.Lose));

        // Diamond sounds from before the claim are noted here, so the claim's own can be told
        // apart as the difference.
        int diamonds = Count(GameSounds.Diamond);
        // The 6 has to match the diamondsCollected set above, since the expected icons are worked
        // out from the same amount as the claim.
        int icons = GemMagnetEffect.SplitAmount(GameManager.ClaimAmount(game.Game.multipliersTravelled, 6)).Icons;
        // With zero icons the diamond comparison below would pass even if the claim rained
        // nothing.
        Assert.True(icons > 0);
        game.Click("claim");
        // Calls the button's handler directly after the click; the claim sound must still be heard
        // once.
        game.Game.NextButtonClicked();
        // The opening scene is load 1, so 2 means that the claim has led to a new scene.
        game.Until(() => game.World.SceneLoads == 2);
        Assert.Equal(1, Count(GameSounds.Claim));
        Assert.Equal(diamonds + icons, Count(GameSounds.Diamond));
        Assert.Equal(1, Count(GameSounds.Win));
    }

    [Fact]
    public void TheDragonsSwallowEndsInOneLoseSoundHoweverOftenTheLevelIsLost()
    {
        using var game = new TestGame(testLevel: -111);
        game.Frames(5);
        game.Click("play");
        PlayerController p = game.Player;
        // Stops the fighter following the road, so the swallow is not mixed with road contacts.
        p.splineFollower.Follow = false;
        Audio.ResetCounts();

        p.StartCoroutine(p.DragonAttack());
        game.Until(() => game.Driver.Phase == "lost", 600);
        // The level is already lost here. Failing it again and even completing it must add neither
        // a second Lose nor a Win.
        game.Game.StartCoroutine(game.Game.LevelFailed());
        game.Game.StartCoroutine(game.Game.LevelComplete());
        game.Frames(90);

        Assert.Equal(1, Count(GameSounds.EnemyHit)); // the gulp
        Assert.Equal(1, Count(GameSounds.Lose));
        Assert.Equal(0, Count(GameSounds.Win));
    }

    [Fact]
    public void InTheDuelADodgeSwishesABlowAndAHitThudAndTheLostDuelPlaysLose()
    {
        using var duel = new DuelFixture(p =>
        {
            p.dodgeChances = 1;
            p.maxPlayerHP = 2;
        }).Arrived();
        PlayerController p = duel.Player;
        Audio.ResetCounts();

        duel.Until(() => p.isSwipePhase);
        duel.Swipe(300f);
        Assert.Equal(1, Count(GameSounds.Swipe));

        duel.Until(() => p.isTapPhase, 400);
        duel.Tap();
        duel.Frames(30);
        Assert.Equal(1, Count(GameSounds.DuelHit)); // the fighter's blow on the boss

        duel.Hit();
        duel.Until(() => duel.Game.Driver.Phase == "lost", 120);
        // One blow given and one taken share the same sound, which makes 2.
        Assert.Equal(2, Count(GameSounds.DuelHit));
        Assert.Equal(1, Count(GameSounds.Lose));
        Assert.Equal(1, Count(GameSounds.Swipe));
    }
}
