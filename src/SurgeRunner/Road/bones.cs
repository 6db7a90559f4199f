using System.Diagnostics.CodeAnalysis;
using Engine;

namespace SurgeRunner;

/// <summary>Holds a body's bone list for the scene, so builders and tools can find a skeleton in one place.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "The design's name.")]
public sealed class bones : Component
{
    public List<Transform> _bones = new();
}
