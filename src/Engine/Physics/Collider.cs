namespace Engine;

/// <summary>Base of every collider; the physics layer fills in shapes and bodies.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public bool Enabled { get; set; } = true;
}
