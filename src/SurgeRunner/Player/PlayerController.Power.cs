using System.Collections;
using System.Numerics;
using Engine;

namespace SurgeRunner;

/// <summary>
/// The fighter's power level, its stages and its colour: the read-out above it, the floating
/// numbers, and the model changes that follow a stage move.
/// </summary>
public sealed partial class PlayerController
{
    public Color blueOrbColor = Palette.Blue;
    public Color redOrbColor = Palette.Red;
    public Color yellowOrbColor = Palette.Yellow;
    public Transform damageTextSpawnPos = null!;
    public GameObject transformationAuraFX = null!;
    public float powerLevel;
    public List<PowerLevels> powerLevels = new();
    public float startPower = 10f;
    public Slider powerLevelSlider = null!;
    public Image powerLevelFill = null!;
    public Label powerLevelText = null!;
    public UIRect powerLevelCanvas = null!;
    public Template positiveCollectionFX = null!;
    public Template negativeCollectionFX = null!;
    public Template powerTextFX = null!;
    public int currentColorIndex;
    public int currentPowerStage;

    // The new model stays hidden this long, so it is never seen before its animator has posed it.
    private const float PoseDelay = 0.01f;
    private static readonly WaitForSeconds PoseWait = new(PoseDelay);

    // Stages swapped in by a rise and waiting for their pose, oldest first. A rise comes mid-run,
    // so it waits through a delayed call made once rather than a new timed sequence each time.
    private readonly Queue<PowerLevels> _awaitingReveal = new(4);
    private readonly Action _revealNext;

    // Cached so a power change or a model change allocates no delegate.
    private Action? _showStageAfterEdge;
    private readonly Action _hideAura;

    // The callbacks of a rise, made with the fighter rather than at its first rise, mid-run.
    public PlayerController()
    {
        _hideAura = ResetTransformationFX;
        _revealNext = RevealNext;
    }
    private float _edgeTweenDuration;

    /// <summary>Adds <paramref name="power"/>, moves the stage at most one step and refreshes the read-out.</summary>
    public void UpdatePowerLevel(float power, float tweenDuration)
    {
        if (float.IsNaN(power))
        {
            Log.Warn("a power change that is not a number was ignored");
            power = 0f;
        }
        powerLevel = NextPower(powerLevel, power);
        if (powerLevels.Count == 0) return;

        int step = StageStep(powerLevels, currentPowerStage, powerLevel);
        currentPowerStage += step;
        UpdateVisuals(step, tweenDuration);
        if (step > 0)
        {
            SpawnCollectionFX(1f);
            UpdatePlayerAnimation(AnimationState.StartTransform);
            Sfx.Play(GameSounds.Transform);
        }
        else if (step < 0)
        {
            UpdatePlayerAnimation(AnimationState.StartDevolve);
            Sfx.Play(GameSounds.Devolve);
        }
    }

    /// <summary>The power after a change: kept within [0, 100], then cut to a whole number (47.5 is 47).</summary>
    public static float NextPower(float current, float change) => MathF.Truncate(Math.Clamp(current + change, 0f, 100f));

    /// <summary>
    /// How far the stage moves for a power: -1, 0 or +1, never more, however far the power jumped.
    /// A power equal to a band's top belongs to the stage above; the last stage keeps any power above its top.
    /// </summary>
    public static int StageStep(IReadOnlyList<PowerLevels> stages, int stage, float power)
    {
        PowerLevels s = stages[stage];
        if (power < s.minPower) return stage > 0 ? -1 : 0;
        if (power >= s.maxPower) return stage < stages.Count - 1 ? 1 : 0;
        return 0;
    }

    /// <summary>
    /// No model change in the first level; the second level shows at most the model of stage 1.
    /// The stage, the read-out and the start animations still follow the power.
    /// </summary>
    public static bool ModelMayChange(int levelIndex, int stage) => levelIndex != 0 && !(levelIndex == 1 && stage >= 2);

    /// <summary>The fighter colour for a colour number: 1 red, 2 yellow, anything else blue.</summary>
    public static Color FighterColor(int colorIndex, Color blue, Color red, Color yellow) => colorIndex switch
    {
        2 => yellow,
        1 => red,
        _ => blue,
    };

    private void UpdateVisuals(int step, float tweenDuration)
    {
        if (step == 0)
        {
            ShowStage(tweenDuration);
            return;
        }
        // Run to the edge of the old band first; the new caption, colour and band come after it.
        Tweens.Kill(powerLevelSlider, false);
        _edgeTweenDuration = tweenDuration;
        powerLevelSlider.TweenValue(step > 0 ? powerLevelSlider.MaxValue : powerLevelSlider.MinValue, 0.1f)
            .SetEase(Ease.Linear)
            .OnComplete(_showStageAfterEdge ??= ShowStageAfterEdge);
    }

    // Only one run to the edge is ever live (each refresh kills the last), so one stored duration serves.
    private void ShowStageAfterEdge() => ShowStage(_edgeTweenDuration);

    private void ShowStage(float tweenDuration)
    {
        PowerLevels stage = powerLevels[currentPowerStage];
        powerLevelSlider.MinValue = stage.minPower;
        powerLevelSlider.MaxValue = stage.maxPower;
        Tweens.Kill(powerLevelSlider, false);
        powerLevelSlider.TweenValue(powerLevel, tweenDuration).SetEase(Ease.Linear);
        powerLevelText.Text = stage.text;
        powerLevelFill.Color = stage.color;
    }

    /// <summary>The burst on the fighter when the stage rises; it removes itself when it has played.</summary>
    public void SpawnCollectionFX(float power) => CloneOnModel(positiveCollectionFX);

    // At the fighter's feet, and as big as the model on show, so the burst fits every stage.
    private void CloneOnModel(Template fx)
    {
        GameObject clone = World.Instantiate(fx, playerModel);
        clone.Transform.LocalPosition = Vector3.Zero;
        clone.Transform.LocalScale = new Vector3(rotateObject.LocalScale.X);
    }

    /// <summary>Paints the fighter colour onto every stage model, so a hidden one already wears it when it is swapped in.</summary>
    public void UpdatePlayerColor()
    {
        Color c = FighterColor(currentColorIndex, blueOrbColor, redOrbColor, yellowOrbColor);
        foreach (PowerLevels stage in powerLevels)
        {
            foreach (MeshRenderer r in stage.playerRenderers)
            {
                if (stage.changePrimaryColor) r.Material.SetColor("_Color1", c);
                if (stage.changeSecondaryColor) r.Material.SetColor("_Color2", c);
                if (stage.changeTertiaryColor) r.Material.SetColor("_Color3", c);
                FighterPaint.Apply(r);
            }
        }
    }

    /// <summary>The model change after a rise: the new stage's model with the aura.</summary>
    public void TransformModel()
    {
        int s = currentPowerStage;
        if (!ModelMayChange(GameManager.Instance.levelIndex, s)) return;

        transformationAuraFX.SetActive(true);
        Invoke(nameof(ResetTransformationFX), _hideAura, 1.5f);
        _awaitingReveal.Enqueue(SwapInModel(s));
        UpdatePlayerAnimation(AnimationState.EndTransform);
        Invoke(nameof(RevealNext), _revealNext, PoseDelay);
    }

    private void RevealNext()
    {
        if (_awaitingReveal.TryDequeue(out PowerLevels? stage)) RevealModel(stage);
    }

    /// <summary>The model change after a fall: the lower stage's model, without an aura.</summary>
    public IEnumerator DevolveModel()
    {
        int s = currentPowerStage;
        if (!ModelMayChange(GameManager.Instance.levelIndex, s)) yield break;

        CloneOnModel(negativeCollectionFX);
        PowerLevels shown = SwapInModel(s);
        yield return null;
        UpdatePlayerAnimation(AnimationState.EndDevolve);
        yield return PoseWait;
        RevealModel(shown);
    }

    /// <summary>
    /// Shows stage <paramref name="s"/>'s model with its renderers off. Every other model is hidden,
    /// not only the neighbour: the stage may have moved twice before the start animation ended.
    /// </summary>
    private PowerLevels SwapInModel(int s)
    {
        PowerLevels stage = powerLevels[s];
        animator = stage.animator;
        rotateObject = stage.playerModel.Transform;
        for (int i = 0; i < powerLevels.Count; i++)
            if (i != s) powerLevels[i].playerModel.SetActive(false);
        SetRenderers(stage, false);
        stage.playerModel.SetActive(true);
        animator.SetFloat("RunBlend", s);
        return stage;
    }

    // The model this sequence swapped in is the one revealed, even if the stage moved on meanwhile:
    // otherwise the model on show would stay invisible until the next change.
    private void RevealModel(PowerLevels stage)
    {
        SetRenderers(stage, true);
        powerLevelCanvas.AnchoredPosition = new Vector2(powerLevelCanvas.AnchoredPosition.X, stage.canvasYVal);
    }

    private static void SetRenderers(PowerLevels stage, bool on)
    {
        foreach (MeshRenderer r in stage.playerRenderers) r.Enabled = on;
    }

    public void ResetTransformationFX() => transformationAuraFX.SetActive(false);

    /// <summary>A floating number for a power change, fixed in the view while the fighter runs on.</summary>
    public void SpawnPowerText(float power)
    {
        GameObject clone = World.Instantiate(powerTextFX, damageTextSpawnPos.Position, Quaternion.Identity);
        clone.Transform.SetParent(GameManager.Instance.mainCam.Transform, true);
        clone.Transform.LocalEulerAngles = Vector3.Zero;
        clone.GetComponent<PowerText>()!.ShowPower(power);
    }
}

/// <summary>One power stage: its band, caption and bar colour, its model and what belongs to it.</summary>
public sealed class PowerLevels
{
    public float minPower;
    public float maxPower;
    public string text = "";
    public Color color = Color.White;
    public List<GameObject> props = new();
    public GameObject playerModel = null!;
    public List<MeshRenderer> playerRenderers = new();
    public Animator animator = null!;
    public float canvasYVal;
    public GameObject? chargeFX;
    public GameObject? energyBall;
    public bool changePrimaryColor;
    public bool changeSecondaryColor;
    public bool changeTertiaryColor;
    public Template? ragdollTemplate;
    public List<Transform> bones = new();
}
