using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// The spine of the game: chooses and builds the level, shows the start, win and lose screens
/// and reloads the scene for the next (or the same) level.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    public static GameManager Instance = null!;

    public float multiplierUpgrade = 2f;
    public int tapsToKillBoss = 3;
    public int testLevel = -1;
    public int levelIndex;
    public int maxLevels = 1;
    public bool isBossLevel;
    public bool forceBossLevel;
    public PlayerController player = null!;
    public LevelManager levelManager = null!;
    public LevelTracker levelTracker = null!;
    public Image transitionPanel = null!;
    public GameObject winPanel = null!;
    public GameObject losePanel = null!;
    public GameObject upgradePanel = null!;
    public GameObject confetti = null!;
    public Label levelNumber = null!;
    public Label? loseReasonText;
    public Label diamondsText = null!;
    public Slider progressBar = null!;
    public Label orbStatsText = null!;
    public Label diamondStatsText = null!;
    public Label wallStatsText = null!;
    public GameObject? diamondHolder;
    public Label diamondsText_winScreen = null!;
    public Label diamondsText_claimButton = null!;
    public GemMagnetEffect diamondCollector = null!;
    public UpgradeButton[] upgradeButtons = System.Array.Empty<UpgradeButton>();
    public Image damageAlert = null!;
    public GameObject swipeTutorial = null!;
    public GameObject healthPanel = null!;
    public GameObject? tapTutorial;
    public int orbsCollected;
    public int diamondsCollected;
    public float multipliersTravelled;
    public Camera mainCam = null!;
    public float defaultFOV;
    public double diamondsOwned;

    /// <summary>Finds a level resource by name ("1", "Creative"); the scene assembly provides it.</summary>
    public Func<string, LevelData>? levelLoader;

    private bool _claimed;
    private bool _retried;

    /// <summary>Told of every claim as it is pressed; the host keeps them for the report.</summary>
    public Action<ClaimRecord>? claimRecorded;

    // The multiplier and amount the win panel shows now: the claim pays exactly these.
    private float _multiplierShown;
    private int _claimShown;
    private ClaimRecord? _claim;
    // The launch overwrites the upgrade with its own term; the claim reports the one the run was played with.
    private float _upgradeOfRun;

    /// <summary>True once the fade out before a reload has begun.</summary>
    public bool IsReloading { get; private set; }

    /// <summary>True once the claim control was pressed.</summary>
    public bool IsClaiming => _claimed;

    protected override void Awake()
    {
        Instance = this;
        // Before anything reads the store: a damaged value is repaired once, at the first scene of the run.
        SaveData.CheckOnce(World.Settings!, multiplierUpgrade, Log.Warn);
        Comfort.Apply(World.Settings);
        transitionPanel.GameObject.SetActive(true);
        ApplyDisplaySettings();
        ChooseAndLoadLevel();
        levelManager.InitLevel();
        levelTracker.InitTracker();
        Utils.ChangeTimeScale(1f, 0f);
        transitionPanel.TweenAlpha(0f, 0.3f).SetEase(Ease.Linear)
            .OnComplete(() => transitionPanel.GameObject.SetActive(false));
        InitSavedValues();
        InitUpgradeButtons();
    }

    protected override void Start()
    {
        if (advert.instance is { } ads) ads.gameManagerScript = this;
    }

    protected override void OnDestroy() => Tweens.KillAll(false);

    private void ApplyDisplaySettings()
    {
        Time.TargetFrameRate = 60;
        mainCam = Camera.Main!;
        // The screen is the letterboxed picture: a tall window adds bars, not a wider view.
        (int width, int height) = Screen.Picture;
        if (IsTallScreen(width, height)) mainCam.FieldOfView += 10f;
        defaultFOV = mainCam.FieldOfView;
    }

    /// <summary>Phones taller than 1.9 : 1 get a wider view so the road still fits.</summary>
    public static bool IsTallScreen(int width, int height) => (float)height / width > 1.9f;

    private void ChooseAndLoadLevel()
    {
        if (testLevel == -99) return;

        int stored = SaveData.ReadInt(World.Settings!, SaveData.LevelIndex);
        levelIndex = testLevel switch
        {
            -111 => 0,
            -1 => stored,
            _ => testLevel - 1,
        };
        string name = testLevel == -111 ? "Creative" : ResourceNumber(levelIndex, maxLevels, World.Random).ToString(CultureInfo.InvariantCulture);
        LevelData data = levelLoader!("Levels/Level_" + name);
        GameObject level = World.Instantiate(data.levelTemplate);
        level.Transform.Position = Vector3.Zero;
        level.Transform.LocalScale = Vector3.One;
        levelManager = level.GetComponent<LevelManager>()!;
        isBossLevel = IsBossIndex(levelIndex) || forceBossLevel;
        levelManager.finishLine.enemy.enemyIndex = World.Random.Range(0, 2);
        // The test level is no level of the game; calling it level 1 misled.
        levelNumber.Text = testLevel == -111 ? "TEST LEVEL" : "LEVEL " + (levelIndex + 1).ToString(CultureInfo.InvariantCulture);
        progressBar.MinValue = 0f;
        progressBar.Value = 0f;
        progressBar.MaxValue = Vector3.Distance(player.Transform.Position, levelManager.finishPos.Position);
    }

    /// <summary>Level numbers 4, 9, 14, ... end in the boss duel.</summary>
    public static bool IsBossIndex(int levelIndex) => (levelIndex + 1) % 5 == 4;

    /// <summary>
    /// The level resource for an index. Past the last resource the choice is a fixed function of
    /// the index, drawn with the game's generator whose ongoing sequence is put back untouched.
    /// </summary>
    public static int ResourceNumber(int levelIndex, int maxLevels, GameRandom random)
    {
        if (levelIndex < maxLevels) return levelIndex + 1;
        RandomState saved = random.State;
        random.InitState(levelIndex + 1121997);
        int number = random.Range(1, maxLevels + 1);
        random.State = saved;
        return number;
    }

    public void StartGame()
    {
        analytics.instance?.levelStarted(levelIndex);
        _upgradeOfRun = multiplierUpgrade;
        levelManager.finishLine.walls.InitWalls();
        levelTracker.DisableTracker();
        progressBar.GameObject.SetActive(true);
        upgradePanel.SetActive(false);
        player.StartGame();
    }

    public void UpdateProgress(float value)
    {
        if (value != -1f)
        {
            progressBar.TweenValue(value, 0.1f).SetEase(Ease.Linear);
            return;
        }
        progressBar.TweenValue(progressBar.MaxValue, 0.1f).SetEase(Ease.Linear);
        if (isBossLevel && progressBar.GetComponent<CanvasGroup>() is { } group)
            group.TweenAlpha(0f, 0.2f).SetEase(Ease.Linear);
    }

    /// <summary>Won (true) or lost (false) once the first of the win and lose flows started; a level is decided once.</summary>
    public bool? LevelOutcome { get; private set; }

    public IEnumerator LevelComplete()
    {
        if (LevelOutcome is not null) yield break;
        LevelOutcome = true;
        analytics.instance?.levelFinished(levelIndex);
        yield return new WaitForSeconds(1f);
        Haptics.Success();
        orbStatsText.Text = "+" + orbsCollected.ToString(CultureInfo.InvariantCulture);
        diamondStatsText.Text = "+" + diamondsCollected.ToString(CultureInfo.InvariantCulture);
        ShowMultiplier();
        winPanel.SetActive(true);
        Sfx.Play(GameSounds.Win);
        confetti.SetActive(true);
    }

    // A plate the ragdoll reaches after the panel opened still counts: the panel shows it at once,
    // and the claim pays what the panel shows at the moment it is pressed, never a figure worked out again.
    protected override void Update()
    {
        if (!_claimed && LevelOutcome == true && winPanel.ActiveSelf && multipliersTravelled != _multiplierShown) ShowMultiplier();
    }

    private void ShowMultiplier()
    {
        _multiplierShown = multipliersTravelled;
        _claimShown = ClaimAmount(_multiplierShown, diamondsCollected);
        wallStatsText.Text = "x" + _multiplierShown.ToString("F1", CultureInfo.InvariantCulture);
        diamondsText_claimButton.Text = calcUtils.FormatNumber(_claimShown);
    }

    /// <summary>The diamonds a won level pays: the multiplier times the run's diamonds, rounded up.</summary>
    public static int ClaimAmount(float multiplier, int diamonds) => (int)MathF.Ceiling(multiplier * diamonds);

    public IEnumerator LevelFailed(LossCause? cause = null)
    {
        if (LevelOutcome is not null) yield break;
        LevelOutcome = false;
        if (loseReasonText is not null) loseReasonText.Text = LossCauses.Reason(cause);
        analytics.instance?.levelFailed(levelIndex);
        Haptics.Failure();
        losePanel.SetActive(true);
        Sfx.Play(GameSounds.Lose);
        yield return null;
    }

    /// <summary>The claim control; a second press (a double click) claims nothing more.</summary>
    public void NextButtonClicked()
    {
        if (_claimed) return;
        _claimed = true;
        _claim = new ClaimRecord
        {
            levelIndex = levelIndex,
            multiplier = _multiplierShown,
            diamondsCollected = diamondsCollected,
            shown = _claimShown,
            upgrade = _upgradeOfRun,
            firstLockedWall = isBossLevel ? null : levelManager.finishLine.walls.FirstLockedWall()?.value,
        };
        claimRecorded?.Invoke(_claim);
        Sfx.Play(GameSounds.Claim);
        StartCoroutine(CollectDiamonds());
    }

    /// <summary>The retry control; acts once per scene.</summary>
    public void RetryButtonClicked()
    {
        if (_retried) return;
        _retried = true;
        ReloadGame(false);
    }

    public IEnumerator CollectDiamonds()
    {
        diamondCollector.SpawnCoins(_claimShown);
        yield return new WaitForSeconds(1.5f);
        ReloadGame(true);
    }

    public void ReloadGame(bool isSucces)
    {
        if (IsReloading) return;
        IsReloading = true;
        if (isSucces)
        {
            levelIndex += 1;
            SaveData.WriteInt(World.Settings!, SaveData.LevelIndex, levelIndex);
        }
        transitionPanel.GameObject.SetActive(true);
        transitionPanel.TweenAlpha(1f, 0.3f).SetEase(Ease.Linear).OnComplete(() =>
        {
            advert.instance?.ShowInterstitialAd();
            World.RequestSceneReload();
        });
    }
}
