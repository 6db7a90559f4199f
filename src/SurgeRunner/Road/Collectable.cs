using Engine;

namespace SurgeRunner;

/// <summary>An orb: power for a fighter of its colour, a loss for any other.</summary>
public sealed class Collectable : Behaviour
{
    public int colorIndex;
    public float powerModifier;

    /// <summary>One look per colour number; the one for <see cref="colorIndex"/> is shown.</summary>
    public List<GameObject> collectableTypes = new();

    protected override void Start() => InitItem();

    public void InitItem()
    {
        for (int i = 0; i < collectableTypes.Count; i++) collectableTypes[i].SetActive(i == colorIndex);
    }

    public void ShowInteractionEffect() => GameObject.Destroy(GameObject);
}
