using Engine;

namespace SurgeRunner.Host;

/// <summary>
/// The game's phases and controls by the names scripts, the bot and the report use: the one place
/// they are spelled.
/// </summary>
public static class ScriptWords
{
    public const string Start = "start";
    public const string Run = "run";
    public const string Won = "won";
    public const string Claiming = "claiming";
    public const string Lost = "lost";
    public const string Reloading = "reloading";

    public const string Play = "play";
    public const string Claim = "claim";
    public const string Retry = "retry";
    public const string Sound = "sound";
    public const string AttackUpgrade = "upgrade:AttackPower";
    public const string MultiplierUpgrade = "upgrade:Multiplier";

    /// <summary>A full-screen test ad's close control: the bot presses it, scripts do not.</summary>
    public const string CloseAd = "closead";

    /// <summary>What a script may wait for and click (the sound switch is not for scripts).</summary>
    public static readonly ScriptVocabulary Vocabulary = new(
        [Start, Run, Won, Claiming, Lost, Reloading],
        [Play, Claim, Retry, AttackUpgrade, MultiplierUpgrade]);
}
