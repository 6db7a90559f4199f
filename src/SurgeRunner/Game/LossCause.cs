namespace SurgeRunner;

/// <summary>What ended a lost run, named on the lose panel.</summary>
public enum LossCause
{
    Obstacle,
    Boss,
    Dragon,
}

public static class LossCauses
{
    /// <summary>The lose panel's line under its title.</summary>
    public static string Reason(LossCause? cause) => cause switch
    {
        LossCause.Obstacle => "AN OBSTACLE KNOCKED YOU OUT",
        LossCause.Boss => "THE BOSS WON THE DUEL",
        LossCause.Dragon => "THE DRAGON GOT YOU",
        _ => "",
    };
}
