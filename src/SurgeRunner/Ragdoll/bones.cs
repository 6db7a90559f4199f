using Engine;

namespace SurgeRunner;

/// <summary>Holds a body's bone list for the scene, so builders and tools can find a skeleton in one place.</summary>
public sealed class bones : Component
{
    public List<Transform> _bones = new();
}
