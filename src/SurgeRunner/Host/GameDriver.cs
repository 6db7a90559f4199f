using System.Numerics;
using System.Text.Json;
using Engine;

namespace SurgeRunner.Host;

/// <summary>The real game behind the host: loads the configuration, builds the scene and reads its state.</summary>
public sealed class GameDriver : IGameDriver
{
    private World _world = null!;
    private Hud? _hud;

    internal Hud? Hud => _hud;
    // Only the level last played is kept: a retry reloads it at once, and hours of play hold one level, not every one seen.
    private (string Resource, LevelData Data)? _lastLevel;

    /// <summary>The close control of a full-screen test ad, while one shows.</summary>
    public const string CloseAdControl = ScriptWords.CloseAd;

    public GameConfig Config { get; private set; } = new();
    public string? CurrentResource { get; private set; }

    /// <summary>The scene's notice of a save that failed.</summary>
    public SaveNotice? SaveNotice { get; private set; }

    public void Install(World world, GameOptions options)
    {
        // Before anything of this world is set up: the warm-up installs a world of its own.
        if (options.WarmsUp) WarmUp.Once(world.Log.Warn);
        _world = world;
        // A new world is a new launch: the service singletons of an earlier world are not ours.
        advert.instance = null;
        analytics.instance = null;
        GameManager.Instance = null!;
        PlatformServices.Install(world, world.Settings!.Directory, options.Tracking, options.Headless);
        Utils.timeScaleTween = default;
        Audio.ResetCounts();
        GameSounds.RegisterAll();

        world.Physics ??= new PhysicsWorld(world);
        Config = LoadConfig(world);
        if (options.TestLevel is { } testLevel) Config = Config with { TestLevel = testLevel };
        world.SceneBuilder = w =>
        {
            CountOutcomeOfLastScene();
            _hud = GameScene.Build(w, Config, LoadLevel);
            _hud.Game.claimRecorded = _claims.Add;
            SaveNotice = SurgeRunner.SaveNotice.Build();
        };
    }

    private static GameConfig LoadConfig(World world)
    {
        ContentStore content = world.Content!;
        if (!content.TryLoadText("game.json", out string json, out string error))
            throw new ContentDataException($"game.json: {error}");
        return GameConfig.Parse(json, "content/game.json");
    }

    /// <summary>Why the level being played had to be replaced by the practice track; null when it loaded.</summary>
    public string? LevelLoadError { get; private set; }

    private readonly Dictionary<string, string> _loadErrors = new();

    // What stands in for a level that cannot be loaded: straight, empty, and always valid.
    private static readonly LevelDefinition PracticeTrack = new("Practice", [Vector3.Zero, new Vector3(0f, 0f, 200f)], 3.8f, 0f, "meadow");

    /// <summary>
    /// A level that fails to load is named in the log and on the start screen, and replaced by a
    /// practice track, so a bad file never stops the game.
    /// </summary>
    private LevelData LoadLevel(string resource)
    {
        CurrentResource = resource;
        string file = $"content/{resource}.json";
        LevelData data;
        if (_lastLevel is { } last && last.Resource == resource) data = last.Data;
        else
        {
            try
            {
                ContentStore content = _world.Content!;
                if (!content.Exists(resource)) throw new ContentDataException($"{file}: the file is missing");
                if (!content.TryLoadText(resource, out string json, out string error)) throw new ContentDataException($"{file}: {error}");
                data = LevelBuilder.Build(LevelFile.Parse(json, file), file);
            }
            catch (ContentDataException e)
            {
                _world.Log.Error($"level {resource} could not be loaded: {e.Message}; playing a practice track instead");
                _loadErrors[resource] = e.Message;
                data = LevelBuilder.Build(PracticeTrack, "the practice track");
            }
            _lastLevel = (resource, data);
        }
        // Every scene load builds a new start screen, so the message goes up again on each retry.
        LevelLoadError = _loadErrors.GetValueOrDefault(resource);
        if (LevelLoadError is { } message && _hud is not null)
            LoadErrorBanner.Show(_hud.StartPanel.Transform, GameManager.Instance?.progressBar?.Transform, file, message);
        return data;
    }

    // Every claim of the run, across the reloads between levels.
    private readonly List<ClaimRecord> _claims = new();

    private int _wonBefore;
    private int _lostBefore;

    // Each scene decides at most one level; tally the one being replaced before building anew.
    private void CountOutcomeOfLastScene()
    {
        if (GameManager.Instance?.LevelOutcome is { } won)
        {
            if (won) _wonBefore++;
            else _lostBefore++;
        }
    }

    private bool? CurrentOutcome => GameManager.Instance is { IsDestroyed: false } gm ? gm.LevelOutcome : null;
    public int LevelsWon => _wonBefore + (CurrentOutcome == true ? 1 : 0);
    public int LevelsLost => _lostBefore + (CurrentOutcome == false ? 1 : 0);

    public ScriptVocabulary Vocabulary => ScriptWords.Vocabulary;

    public string Phase
    {
        get
        {
            GameManager? gm = GameManager.Instance;
            if (gm is null || gm.IsDestroyed || _hud is null) return ScriptWords.Start;
            if (gm.IsReloading) return ScriptWords.Reloading;
            if (gm.IsClaiming) return ScriptWords.Claiming;
            if (gm.winPanel.ActiveInHierarchy) return ScriptWords.Won;
            if (gm.losePanel.ActiveInHierarchy) return ScriptWords.Lost;
            if (gm.progressBar.GameObject.ActiveInHierarchy) return ScriptWords.Run;
            return ScriptWords.Start;
        }
    }

    public Vector2? ControlCentre(string control)
    {
        if (_hud is null) return null;
        Button? b = control switch
        {
            CloseAdControl => PlatformServices.Current is { Ads.Showing: not null } services && services.World == _world
                ? _world.UI.FindButton("CloseAd")
                : null,
            ScriptWords.Play => _hud.PlayButton,
            ScriptWords.Sound => _hud.SoundToggle,
            ScriptWords.Claim => _hud.ClaimButton,
            ScriptWords.Retry => _hud.RetryButton,
            ScriptWords.AttackUpgrade => _hud.AttackUpgrade,
            ScriptWords.MultiplierUpgrade => _hud.MultiplierUpgrade,
            _ => null,
        };
        if (b is null || b.IsDestroyed || !b.Interactable || !b.GameObject.ActiveInHierarchy) return null;
        return b.GetComponent<UIRect>()?.CanvasRect.Center;
    }

    private void WriteClaims(Utf8JsonWriter w)
    {
        w.WriteStartArray("claims");
        foreach (ClaimRecord c in _claims)
        {
            w.WriteStartObject();
            w.WriteNumber("levelIndex", c.levelIndex);
            w.WriteNumber("multiplier", c.multiplier);
            w.WriteNumber("diamondsCollected", c.diamondsCollected);
            w.WriteNumber("shown", c.shown);
            w.WriteNumber("paid", c.paid);
            w.WriteNumber("upgrade", c.upgrade);
            if (c.firstLockedWall is { } wall) w.WriteNumber("firstLockedWall", wall);
            else w.WriteNull("firstLockedWall");
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    public void WriteReportFields(Utf8JsonWriter w)
    {
        GameManager? gm = GameManager.Instance is { IsDestroyed: false } g ? g : null;
        w.WriteString("phase", Phase);
        w.WriteNumber("loads", _world.SceneLoads);
        w.WriteNumber("levelIndex", gm?.levelIndex ?? 0);
        w.WriteBoolean("isBossLevel", gm?.isBossLevel ?? false);
        w.WriteString("resource", CurrentResource ?? "");
        w.WriteNumber("diamondsOwned", gm?.diamondsOwned ?? 0);
        w.WriteNumber("diamondsCollected", gm?.diamondsCollected ?? 0);
        w.WriteNumber("orbsCollected", gm?.orbsCollected ?? 0);
        w.WriteNumber("multipliersTravelled", gm?.multipliersTravelled ?? 0);
        w.WriteNumber("tapsToKillBoss", gm?.tapsToKillBoss ?? 0);
        w.WriteNumber("multiplierUpgrade", gm?.multiplierUpgrade ?? 0);
        PlayerController? p = gm?.player;
        w.WriteNumber("powerLevel", p?.powerLevel ?? 0);
        w.WriteNumber("currentPowerStage", p?.currentPowerStage ?? 0);
        w.WriteNumber("currentColorIndex", p?.currentColorIndex ?? 0);
        w.WriteNumber("distanceCovered", p?.distanceCovered ?? 0);
        w.WriteBoolean("canMove", p?.canMove ?? false);
        w.WriteNumber("timeScale", _world.Clock.TimeScale);
        w.WriteNumber("levelsWon", LevelsWon);
        w.WriteNumber("levelsLost", LevelsLost);
        WriteClaims(w);
        w.WriteStartObject("haptics");
        foreach (var kv in Haptics.Counts) w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();
        ServicesReport.Write(w);
        w.WriteStartObject("sounds");
        foreach (var (name, count) in Audio.PlayCounts()) w.WriteNumber(name, count);
        w.WriteEndObject();
        w.WriteBoolean("muted", Audio.Muted);
    }
}
