using Engine;
using SurgeRunner;
using SurgeRunner.Host;

namespace LevelLab;

/// <summary>What a player owns when a level starts: the diamonds and the two upgrades.</summary>
public readonly record struct StartState(double Diamonds, int AttackPower, int Multiplier, float MultiplierValue)
{
    /// <summary>A first launch: what the game gives a new player.</summary>
    public static StartState NewPlayer(float multiplierStart) => new(SaveData.DefaultDiamonds, 1, 1, multiplierStart);
}

/// <summary>How one play of a level went.</summary>
public readonly record struct PlayResult(bool Won, string Ending, int Stage, float Multiplier, double Earned, int Frames, float At = 0f);

/// <summary>Plays one level headless in this process, from a given start, with the casual player or the expert.</summary>
public static class LevelPlay
{
    private const float Dt = 1f / 60f;
    // Longer than the longest level, its finale and the claim; a play that goes on past it is stuck.
    private const int FrameLimit = 30000;

    public static PlayResult Play(string contentRoot, int level, StartState start, int seed, bool expert = false)
    {
        using var run = new Run(contentRoot, level, start, seed);
        // The shopping is the lab's own (Shop, before the play), so what a play earns is what the level paid.
        IInputSource player = expert ? new Autoplay(run.Driver, seed, buysUpgrades: false) : new CasualPlayer(run.Driver, seed, buysUpgrades: false);
        run.World.InputSource = player;
        int loads = run.World.SceneLoads;
        float multiplier = 0f;
        int stage = 0;
        for (int frame = 0; frame < FrameLimit; frame++)
        {
            run.World.RunFrame(Dt);
            if (run.World.SceneLoads > loads)
                return new PlayResult(true, "", stage, multiplier, SaveData.ReadDiamonds(run.World.Settings!) - start.Diamonds, frame);
            GameManager gm = GameManager.Instance;
            if (gm.LevelOutcome is null) stage = gm.player.currentPowerStage;
            if (gm.LevelOutcome == true) multiplier = gm.multipliersTravelled;
            if (gm.LevelOutcome == false)
                return new PlayResult(false, Ending(gm), stage, 0f, SaveData.ReadDiamonds(run.World.Settings!) - start.Diamonds, frame,
                    gm.player.splineFollower.Distance);
        }
        return new PlayResult(false, "stuck", stage, 0f, 0, FrameLimit);
    }

    /// <summary>
    /// What a casual player buys on the start screen, through the game's own buttons: the cheaper upgrade when
    /// the diamonds cover it, one a visit (a windfall is spent over the next levels, not all at once).
    /// </summary>
    public static StartState Shop(string contentRoot, int level, StartState start)
    {
        using var run = new Run(contentRoot, level, start, 0);
        GameManager gm = GameManager.Instance;
        // The first level shows no upgrades.
        if (gm.upgradePanel.ActiveInHierarchy)
        {
            UpgradeButton? cheapest = null;
            foreach (UpgradeButton b in gm.upgradeButtons)
                if (b.upgradeButton.Interactable && (cheapest is null || b.upgradeCost < cheapest.upgradeCost)) cheapest = b;
            if (cheapest is not null) gm.UpgradeButtonClicked(cheapest.upgradeType.ToString());
        }
        SettingsStore s = run.World.Settings!;
        return new StartState(SaveData.ReadDiamonds(s), SaveData.ReadInt(s, SaveData.AttackPower), SaveData.ReadInt(s, SaveData.Multiplier),
            gm.multiplierUpgrade);
    }

    private static string Ending(GameManager gm)
    {
        PlayerController p = gm.player;
        if (p.isBossFightActive) return "boss";
        if (p.dragon is { IsDestroyed: false } d && d.GameObject.ActiveSelf) return "dragon";
        return "obstacle";
    }

    /// <summary>A fresh world on a fresh data folder holding the start, on the level's start screen.</summary>
    private sealed class Run : IDisposable
    {
        private readonly string _dataDir;

        public Run(string contentRoot, int level, StartState start, int seed)
        {
            _dataDir = Directory.CreateTempSubdirectory("levellab-").FullName;
            World = new World(seed);
            World.Settings = new SettingsStore(_dataDir, _ => { });
            SaveData.WriteDiamonds(World.Settings, start.Diamonds);
            SaveData.WriteInt(World.Settings, SaveData.AttackPower, start.AttackPower);
            SaveData.WriteInt(World.Settings, SaveData.Multiplier, start.Multiplier);
            SaveData.WriteMultiplierValue(World.Settings, start.MultiplierValue);
            SaveData.WriteInt(World.Settings, SaveData.LevelIndex, level - 1);
            World.Settings.WriteBehind = true;
            World.Content = new ContentStore(contentRoot);
            Haptics.Reset();
            Driver = new GameDriver();
            Driver.Install(World, new GameOptions { Headless = true, TestLevel = level, Seed = seed });
            World.LoadSceneNow();
        }

        public World World { get; }
        public GameDriver Driver { get; }

        public void Dispose()
        {
            try
            {
                Directory.Delete(_dataDir, true);
            }
            catch (IOException)
            {
                // A temporary folder left behind harms nothing.
            }
        }
    }
}
