using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// The reward animation of the win screen: the claimed diamonds burst out from the claim button
/// and fly into the diamond counter, each icon adding its share as it lands.
/// </summary>
public sealed class GemMagnetEffect : Behaviour
{
    public Template Gemtemplate = null!;
    public GameObject _gemparent = null!;
    public Transform Gemcollector = null!;

    /// <summary>How a claim is flown: so many icons, each adding so much, and a remainder added at once.</summary>
    public readonly record struct Split(int Icons, int Each, int Remainder);

    /// <summary>One icon per diamond up to 100; above, 20 icons of (amount / 100) x 5 and the rest at once.</summary>
    public static Split SplitAmount(int coinAmount)
    {
        if (coinAmount <= 0) return new Split(0, 0, 0);
        if (coinAmount <= 100) return new Split(coinAmount, 1, 0);
        return new Split(20, coinAmount / 100 * 5, coinAmount % 100);
    }

    public void SpawnCoins(int coinAmount)
    {
        if (coinAmount <= 0)
        {
            GameManager.Instance.UpdateDiamonds(0);
            return;
        }
        Split split = SplitAmount(coinAmount);
        int amountToAdd = split.Each;
        Vector2 target = CollectorPosition();
        GameRandom random = World.Random;
        for (int i = 0; i < split.Icons; i++)
        {
            GameObject gem = World.Instantiate(Gemtemplate, _gemparent.Transform);
            gem.Transform.LocalScale = Vector3.One;
            gem.Transform.LocalEulerAngles = Vector3.Zero;
            UIRect rect = gem.GetComponent<UIRect>()!;
            rect.AnchoredPosition = Vector2.Zero;

            float x = random.Range(-200f, 200f);
            float y = random.Range(-200f, 200f);
            float outTime = random.Range(0.3f, 0.6f);
            float inTime = random.Range(0.3f, 0.6f);
            Tweens.Sequence()
                .Append(Move(rect, new Vector2(x, y), outTime).SetEase(Ease.OutBack))
                .Append(Move(rect, target, inTime).SetEase(Ease.Linear))
                .SetTarget(gem)
                .OnComplete(() =>
                {
                    GameObject.Destroy(gem);
                    GameManager.Instance.UpdateDiamonds(amountToAdd);
                    // Quiet and high, so a shower of landings patters instead of piling up.
                    Sfx.Play(GameSounds.Diamond, 0.25f, 1.5f);
                    Bump();
                });
        }
        GameManager.Instance.UpdateDiamonds(split.Remainder);
    }

    // The counter's icon swells a little under each landing diamond.
    private void Bump()
    {
        Tweens.Kill(Gemcollector, false);
        Gemcollector.LocalScale = new Vector3(1.25f);
        Gemcollector.TweenScale(Vector3.One, 0.12f);
    }

    // Icons are placed by their rectangles; this moves one in the parent's space, like a local position.
    private static TweenHandle Move(UIRect rect, Vector2 to, float duration) =>
        Tweens.Vector2(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, to, duration);

    /// <summary>The counter's icon as a position in the icons' parent, read when a claim begins.</summary>
    private Vector2 CollectorPosition()
    {
        UIRect? parent = _gemparent.GetComponent<UIRect>();
        UIRect? collector = Gemcollector.GameObject.GetComponent<UIRect>();
        if (parent is null || collector is null) return Vector2.Zero;
        return collector.CanvasRect.Center - parent.CanvasRect.Center;
    }
}
