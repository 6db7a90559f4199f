using System.Collections;
using System.Globalization;
using Engine;

namespace SurgeRunner;

/// <summary>The strip of multiplier plates behind the finish enemy; captions them X1.1, X1.2, ... in order.</summary>
public sealed class MultiplierStripManager : Behaviour
{
    public Material[] colorOptions = System.Array.Empty<Material>();
    public int startNo = 1;
    public float diff = 0.1f;
    internal Multiplier[] multipliers = System.Array.Empty<Multiplier>();

    protected override void Start() => StartCoroutine(SetUp());

    private IEnumerator SetUp()
    {
        for (int i = 0; i < multipliers.Length; i++)
        {
            float value = startNo + diff;
            // One decimal hides the drift of the running sum; the plate parses back exactly what it shows.
            multipliers[i].SetValue(value.ToString("0.0", CultureInfo.InvariantCulture));
            diff += 0.1f;
        }
        yield return null;
    }

    /// <summary>Raises the plates into view one after the other.</summary>
    public IEnumerator EnableMultipliers()
    {
        foreach (Multiplier plate in multipliers)
        {
            plate.GameObject.SetActive(true);
            Transform t = plate.Transform;
            float y = t.Position.Y;
            t.LocalPosition = t.LocalPosition with { Y = -5f };
            t.TweenLocalPositionY(y, 0.2f).SetEase(Ease.OutBack);
            yield return null;
        }
    }
}
