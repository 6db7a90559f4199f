namespace Engine;

/// <summary>Placeholder until the tweening layer lands.</summary>
public sealed class TweenManager
{
    internal TweenManager(World world) { }
    internal void Update(float dt, float unscaledDt) { }
}
