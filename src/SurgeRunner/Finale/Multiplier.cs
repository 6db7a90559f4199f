using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;

namespace SurgeRunner;

/// <summary>
/// One plate of the multiplier strip. The first time the launched enemy or a bone of its ragdoll
/// enters it, it takes a touched colour, puffs smoke and makes its value the run's multiplier.
/// </summary>
public sealed class Multiplier : Behaviour
{
    private static int s_ragdollLayer = -1;

    internal MultiplierStripManager manager = null!;
    internal MeshRenderer renderer = null!;
    internal Template? smokeEffect;
    internal Label multiplierText = null!;
    public float multiplierValue;
    [SuppressMessage("Style", "IDE1006", Justification = "The design's name.")]
    private Collider? collider;

    protected override void Start() => collider = GetComponent<Collider>();

    public void SetValue(string value)
    {
        multiplierText.Text = "X" + value;
        multiplierValue = float.Parse(value, CultureInfo.InvariantCulture);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (s_ragdollLayer < 0) s_ragdollLayer = Layers.NameToLayer("Ragdoll");
        if (!other.CompareTag(Tags.Enemy) && other.GameObject.Layer != s_ragdollLayer) return;
        // Several bones can enter in the same physics step; the plate still acts once.
        if (collider is null || !collider.Enabled) return;
        collider.Enabled = false;
        if (smokeEffect is not null)
            World.Instantiate(smokeEffect, other.ClosestPointOnBounds(Transform.Position), System.Numerics.Quaternion.Identity);
        Material[] colours = manager.colorOptions;
        if (colours.Length > 0) renderer.Material = colours[Transform.GetSiblingIndex() % colours.Length];
        GameManager.Instance.multipliersTravelled = multiplierValue;
        Sfx.PlayRising(GameSounds.Plate, Transform.GetSiblingIndex());
    }
}
