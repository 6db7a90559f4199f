/*
 * Supplies a scene through the world's SceneBuilder hook and reports on it to its host. Install
 * must come first: it hands Build to the world, and Build creates the objects and keeps the few
 * that later code needs in fields. A click on the button runs OnPlay, which sets the runner moving
 * and changes Phase from "start" to "run". ControlCentre and WriteReportFields only read that
 * shared state, so both can answer before a scene is built.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using SurgeRunner.Host;

namespace SurgeRunner.Content;

/// <summary>
/// A stand-in scene until the game's own arrives: a lit track of boxes, a title hanging over it,
/// a runner block and a PLAY button. It exercises every layer the game will use (camera, light,
/// meshes, world and screen canvases, button input, scripted clicks, the report).
/// </summary>
public sealed class PlaceholderDriver : IGameDriver
{
    public const int TrackBoxes = 20;

    private static readonly Color[] Palette =
    [
        Color.Hex("#4FC3F7"), Color.Hex("#81C784"), Color.Hex("#FFD54F"), Color.Hex("#FF8A65"), Color.Hex("#BA68C8"),
    ];

    private static readonly Color PlayColor = Color.Hex("#FF7043");
    private static readonly Color PlayedColor = Color.Hex("#66BB6A");

    private World? _world;
    /// <summary>
    /// These four stay null until Build has run, and each build overwrites them, so they refer to
    /// the objects of the latest scene.
    /// </summary>
    private Button? _play;
    private Label? _playLabel;
    private Image? _playImage;
    private Runner? _runner;

    /// <summary>
    /// Holds "start" from construction and again after each build, and "run" once the button is
    /// clicked.
    /// </summary>
    public string Phase { get; private set; } = "start";

    public void Install(World world, GameOptions options)
    {
        _world = world;
        world.SceneBuilder = Build;
    }

    /// <summary>
    /// Gives the centre of the button's canvas rectangle, or null when there is nothing to press: a
    /// name other than "play", no scene built yet, or a button that is destroyed, inactive or
    /// already clicked, since OnPlay clears Interactable.
    /// </summary>
    public Vector2? ControlCentre(string control)
    {
        if (control != "play" || _play is not { IsDestroyed: false, Interactable: true } play || !play.GameObject.ActiveInHierarchy)
            return null;
        return play.GetComponent<UIRect>()?.CanvasRect.Center;
    }

    /// <summary>
    /// Writes named properties, so the caller must already have a JSON object open on the writer.
    /// Before Install there is no world and loads is written as 0.
    /// </summary>
    public void WriteReportFields(Utf8JsonWriter w)
    {
        w.WriteString("phase", Phase);
        w.WriteNumber("loads", _world?.SceneLoads ?? 0);
    }

    private void Build(World world)
    {
        // A rebuilt scene starts with an unpressed button and a resting runner, so a "run" left
        // from the previous scene must be reset here.
        Phase = "start";

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().FieldOfView = 60f;
        cameraObject.Transform.Position = new Vector3(0f, 4f, -8f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 6f));

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.1f;
        // Down and forward, a little from the right, so box tops and fronts read differently.
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);

        var track = new GameObject("Track");
        for (int i = 0; i < TrackBoxes; i++)
        {
            var box = new GameObject($"Box {i + 1}", track.Transform);
            // Centres are 2 apart and the depth scale is 1.8, so the last box, i = 19, sits at z =
            // 38. TrackEnd relies on this spacing.
            box.Transform.LocalPosition = new Vector3(0f, -0.2f, i * 2f);
            box.Transform.LocalScale = new Vector3(3f, 0.4f, 1.8f);
            // The palette repeats after five boxes: i = 5 takes the first colour again.
            box.AddComponent<MeshRenderer>().Material = new Material(Palette[i % Palette.Length]);
        }

        var runner = new GameObject("Runner");
        runner.Transform.Position = new Vector3(0f, 0.5f, 0f);
        runner.Transform.LocalScale = new Vector3(0.7f, 0.7f, 0.7f);
        MeshRenderer body = runner.AddComponent<MeshRenderer>();
        body.Material = new Material(Color.Hex("#F06292"));
        body.CastShadow = true;
        _runner = runner.AddComponent<Runner>();

        BuildTitle();
        BuildPlayButton();
    }

    private static void BuildTitle()
    {
        var title = new GameObject("Title");
        title.AddComponent<Canvas>().WorldSpace = true;
        title.AddComponent<UIRect>().SizeDelta = new Vector2(900f, 220f);
        title.Transform.Position = new Vector3(0f, 3f, 14f);

        var text = new GameObject("Text", title.Transform);
        text.AddComponent<UIRect>().Stretch();
        Label label = text.AddComponent<Label>();
        label.Text = "Surge Runner";
        label.FontSize = 140f;
        label.Color = Color.White;
        label.OutlineColor = Color.Hex("#1E3A5F");
        label.OutlineWidth = 8f;
    }

    private void BuildPlayButton()
    {
        var ui = new GameObject("UI");
        ui.AddComponent<Canvas>();

        var button = new GameObject("PlayButton", ui.Transform);
        UIRect rect = button.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.82f);
        rect.SizeDelta = new Vector2(560f, 190f);
        _playImage = button.AddComponent<Image>();
        _playImage.Shape = ImageShape.RoundedRectangle;
        _playImage.Roundness = 0.5f;
        _playImage.Color = PlayColor;
        _playImage.OutlineColor = Color.White;
        _playImage.OutlineWidth = 6f;
        _playImage.RaycastTarget = true;
        _play = button.AddComponent<Button>();
        _play.Clicked += OnPlay;

        var text = new GameObject("Label", button.Transform);
        text.AddComponent<UIRect>().Stretch();
        _playLabel = text.AddComponent<Label>();
        _playLabel.Text = "PLAY";
        _playLabel.FontSize = 96f;
        _playLabel.Color = Color.White;
        _playLabel.OutlineColor = Color.Hex("#8D2A0B");
    }

    private void OnPlay()
    {
        _playLabel!.Text = "PLAYED";
        _playLabel.OutlineColor = Color.Hex("#1B5E20");
        _playImage!.Color = PlayedColor;
        // One click per scene: this also makes ControlCentre return null for "play" until the next
        // build.
        _play!.Interactable = false;
        if (_runner is not null) _runner.Running = true;
        Phase = "run";
        Log.Info("Play pressed.");
    }

    /// <summary>Spins in place, and once playing runs down the track and starts over at its end.</summary>
    private sealed class Runner : Behaviour
    {
        private const float Speed = 6f;
        /// <summary>
        /// Centre of the last box: (20 - 1) * 2 = 38, about 6.3 seconds from the start at Speed 6.
        /// </summary>
        private const float TrackEnd = (TrackBoxes - 1) * 2f;

        public bool Running { get; set; }

        protected override void Update()
        {
            // Scaled by frame time, this is a full turn every 3 seconds, whether or not the runner
            // is moving.
            Transform.Rotate(new Vector3(0f, 120f * Time.DeltaTime, 0f));
            if (!Running) return;
            Vector3 p = Transform.Position;
            p.Z += Speed * Time.DeltaTime;
            // Any overshoot is dropped: 38.05 becomes 0, not 0.05.
            if (p.Z > TrackEnd) p.Z = 0f;
            Transform.Position = p;
        }
    }
}
