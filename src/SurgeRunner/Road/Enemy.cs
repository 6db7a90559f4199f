/*
 * Start finds the object's own collider and turns the optional arrow; the trigger handler later
 * switches that collider off, and a touch changes nothing else here.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;

namespace SurgeRunner;

/// <summary>A marker that goes inert the first time the fighter touches it.</summary>
public sealed class Enemy : Behaviour
{
    [SuppressMessage("Style", "IDE1006", Justification = "The design's name.")]
    private Collider? col;
    public GameObject? turnArrow;

    protected override void Start()
    {
        col = GetComponent<Collider>();
        // World angles, so the arrow's pitch holds however its parent is turned.
        if (turnArrow is not null) turnArrow.Transform.EulerAngles = new System.Numerics.Vector3(90f, 0f, 0f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // A tag that merely contains the player tag counts too; without a collider the touch has
        // no effect.
        if (other.GameObject.Tag.Contains(Tags.Player) && col is not null) col.Enabled = false;
    }

    private IEnumerator EnableCollider(Collider collider)
    {
        yield return new WaitForSeconds(0.2f);
        collider.Enabled = true;
    }
}
