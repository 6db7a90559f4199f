using Engine;

namespace SurgeRunner;

/// <summary>A level resource: the template of the whole level.</summary>
public sealed class LevelData
{
    public Template levelTemplate = null!;
}

/// <summary>On the root of every level: its track, its finish section and the end of the progress bar.</summary>
public sealed class LevelManager : Behaviour
{
    public Spline spline = null!;
    public FinishLine finishLine = null!;
    public Transform finishPos = null!;
    public float orbPower;

    public void InitLevel() => finishLine.InitFinishSection(GameManager.Instance.isBossLevel);
}
