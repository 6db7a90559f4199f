using Engine;

namespace SurgeRunner;

/// <summary>The start screen's row of level rings.</summary>
public sealed class LevelTracker : Behaviour
{
    public CanvasGroup? group;

    public void InitTracker()
    {
    }

    public void DisableTracker()
    {
        if (group is not null) group.TweenAlpha(0f, 0.3f);
    }
}
