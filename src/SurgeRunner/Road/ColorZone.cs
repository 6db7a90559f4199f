using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>A colour gate: passing through it gives the fighter the gate's colour.</summary>
public sealed class ColorZone : Behaviour
{
    [SuppressMessage("Style", "IDE1006", Justification = "The design's name.")]
    private Collider? col;
    public List<GameObject> colorZones = new();
    public List<GameObject> colorZones_Effect = new();
    public int colorZoneNumber;

    protected override void Start()
    {
        col = GetComponent<Collider>();
        // The other looks keep whatever state the scene gave them.
        colorZones[colorZoneNumber].SetActive(true);
    }

    /// <summary>Acts once: the gate stops reacting and its pass-through effect plays where the fighter went through.</summary>
    public void ShowInteractionEffect()
    {
        if (col is not null) col.Enabled = false;
        GameObject effect = colorZones_Effect[colorZoneNumber];
        Vector3 p = effect.Transform.Position;
        effect.Transform.Position = p with { X = GameManager.Instance.player.playerModel.Position.X };
        effect.SetActive(true);
    }
}
