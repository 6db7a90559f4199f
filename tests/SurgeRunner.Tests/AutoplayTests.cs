using Engine;
using SurgeRunner.Host;

namespace SurgeRunner.Tests;

/// <summary>Every shipped level can be played through: the bot, playing fair, wins each in at most three tries.</summary>
public class AutoplayTests
{
    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, 20).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheBotWinsEveryShippedLevelInAtMostThreeTries(int level)
    {
        using var game = new TestGame(testLevel: level, contentRoot: ContentStore.DefaultRoot);
        game.World.InputSource = new Autoplay(game.Driver);
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            int loads = game.World.SceneLoads;
            game.Until(() => game.Game.LevelOutcome is not null, limit: 9000);
            if (game.Game.LevelOutcome == true)
            {
                // The bot claims, and the next load follows.
                game.Until(() => game.World.SceneLoads > loads, limit: 1200);
                Assert.Equal(1, game.Driver.LevelsWon);
                Assert.Empty(game.World.Log.Errors);
                return;
            }
            game.Until(() => game.World.SceneLoads > loads, limit: 1200);
        }
        Assert.Fail($"level {level} was lost three times");
    }
}
