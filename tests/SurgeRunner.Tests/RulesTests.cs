/*
 * Pins the arithmetic behind level choice, boss levels, screen shape, rewards, prices and number
 * texts by calling static methods with plain values, without starting a game. Only the level
 * choice takes a random generator, and its tests check that the generator neither influences the
 * result nor is advanced by it.
 */
using Engine;
using SurgeRunner;

namespace SurgeRunner.Tests;

/// <summary>The pure rules of the level lifecycle and the economy.</summary>
public class RulesTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(4, 5)]
    [InlineData(8, 9)]
    [InlineData(19, 20)]
    public void ResourceNumberFollowsTheIndexUpToTheLastLevel(int index, int expected)
    {
        // Within the 20 levels the number is the index plus one, as indices count from 0 and level
        // numbers from 1.
        Assert.Equal(expected, GameManager.ResourceNumber(index, 20, new GameRandom(1)));
    }

    [Theory]
    [InlineData(20)]
    [InlineData(21)]
    [InlineData(57)]
    [InlineData(1000)]
    public void PastTheLastLevelTheChoiceIsFixedAndLeavesTheSequenceUndisturbed(int index)
    {
        var random = new GameRandom(42);
        // A twin with the same seed that is never handed over; if the call drew from the other
        // one, the ten draws compared at the end would differ.
        var untouched = new GameRandom(42);
        int first = GameManager.ResourceNumber(index, 20, random);
        int again = GameManager.ResourceNumber(index, 20, new GameRandom(7));
        // The draw is seeded by the index itself, whatever state the game's generator is in.
        var seeded = new GameRandom(0);
        seeded.InitState(index + 1121997);
        // The upper bound is exclusive, so this draws a level from 1 to 20.
        Assert.Equal(seeded.Range(1, 21), first);
        Assert.Equal(first, again);
        for (int i = 0; i < 10; i++) Assert.Equal(untouched.Range(0, 1000), random.Range(0, 1000));
    }

    [Fact]
    public void PastTheLastLevelEachIndexHasItsOwnChoice()
    {
        var random = new GameRandom(3);
        // The second argument is a count: the indices run from 20 to 79.
        int[] choices = Enumerable.Range(20, 60).Select(i => GameManager.ResourceNumber(i, 20, random)).ToArray();
        Assert.All(choices, c => Assert.InRange(c, 1, 20));
        // Sixty draws from twenty levels: a choice that ignored the index would give one level again and again.
        Assert.True(choices.Distinct().Count() >= 12, string.Join(", ", choices));
    }

    /// <summary>
    /// The boss indices leave a remainder of 3 when divided by 5: 3, 8, 13.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(8, true)]
    [InlineData(13, true)]
    [InlineData(14, false)]
    public void EveryFifthLevelIsABossLevel(int index, bool boss) => Assert.Equal(boss, GameManager.IsBossIndex(index));

    /// <summary>
    /// Height over width is about 2.17, 1.78 and 1.9 here, so the limit lies above 1.9.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(1000, 1900, false)]
    public void TallScreensGetAWiderView(int w, int h, bool tall) => Assert.Equal(tall, GameManager.IsTallScreen(w, h));

    /// <summary>
    /// 2.5 x 7 = 17.5 goes up to 18. The float 1.1 is slightly more than 1.1, but that excess must
    /// not push 11 up to 12.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 7, 18)]
    [InlineData(2.5f, 0, 0)]
    [InlineData(1.1f, 10, 11)]
    [InlineData(0f, 12, 0)]
    public void ClaimIsTheMultipliedDiamondsRoundedUp(float m, int diamonds, int claim) =>
        Assert.Equal(claim, GameManager.ClaimAmount(m, diamonds));

    /// <summary>
    /// Digits are cut, not rounded: 999999 stays 999.99K. 1.15 has no exact binary form and lies
    /// just below, so 1150 gives 1.14K.
    /// </summary>
    [Theory]
    [InlineData(0.5, "0")]
    [InlineData(-3, "0")]
    [InlineData(999.99, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1234, "1.23K")]
    [InlineData(1150, "1.14K")]
    [InlineData(10500, "10.5K")]
    [InlineData(999999, "999.99K")]
    [InlineData(12345678, "12.34M")]
    [InlineData(1e15, "1aa")]
    [InlineData(1e18, "1ab")]
    public void FormatNumber(double value, string text) => Assert.Equal(text, calcUtils.FormatNumber(value));

    /// <summary>
    /// The price is 100 x 1.5 to the power of the level: level 3 gives 337.5, cut to 337. Level 100
    /// would pass the int range and is held at its maximum.
    /// </summary>
    [Theory]
    [InlineData(1, 150)]
    [InlineData(2, 225)]
    [InlineData(3, 337)]
    [InlineData(100, int.MaxValue)]
    public void PricesGrowAndAreCutToWholeNumbers(int level, double cost) =>
        Assert.Equal(cost, GameManager.UpgradeCost(100f, 1.5f, level));

    /// <summary>
    /// At index 8 one more attack saves one tap. The result stays between 3 and 20, however high
    /// the index or the attack.
    /// </summary>
    [Theory]
    [InlineData(3, 8, 1, 8)]
    [InlineData(3, 8, 2, 7)]
    [InlineData(3, 30, 1, 20)]
    [InlineData(3, 3, 5, 3)]
    [InlineData(3, 4, 9, 3)]
    public void TapsPerBossHitPoint(int scene, int index, int attack, int taps) =>
        Assert.Equal(taps, GameManager.BossTaps(scene, index, attack));

    [Fact]
    public void TenMultiplierStepsReachExactlyThree()
    {
        float m = 2f;
        // 0.1 has no exact float form, so the sum is snapped at every step; the exact comparison
        // with 3 depends on no error building up.
        for (int i = 0; i < 10; i++) m = GameManager.SnapToHundredths(m + 0.1f);
        Assert.Equal(3f, m);
        Assert.Equal(2.3f, GameManager.SnapToHundredths(GameManager.SnapToHundredths(GameManager.SnapToHundredths(2.1f) + 0.1f) + 0.1f));
    }
}
