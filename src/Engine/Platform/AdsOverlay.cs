/*
 * Builds one canvas that outlives scene changes, with three panels that stay inactive until the
 * SDK asks for a banner, a full-screen ad or the inspector. The close buttons call the SDK, which
 * calls back into the closing methods here, so a click and a timed close end in the same code.
 * Update advances the timers, which decide both the reward and the automatic close, and keeps the
 * banner's size and the inspector's text current. The overlay records only which ad is up and for
 * how long; the ad's own state moves in the ad object, and handlers are told of a close through
 * the SDK's worker.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// What the ads stand-in puts on screen, above the game: the banner strip, the full-screen test
/// ad with its close control, and the inspector. Everything here runs on the main thread.
/// </summary>
internal sealed class AdsOverlay : Behaviour
{
    private static readonly Color Ink = Color.Hex("#14161F");
    private static readonly Color Marker = Color.Hex("#FFD23F");
    private static readonly Color Paper = Color.Hex("#F5F3EC");

    /// <summary>
    /// Set by Create straight after the component is added; the fields down to the inspector's list
    /// are filled by Build, so nothing here may be used before Create returns.
    /// </summary>
    private AdsSdk _sdk = null!;
    private GameObject _bannerStrip = null!;
    private UIRect _bannerRect = null!;
    private Label _bannerText = null!;
    private GameObject _cover = null!;
    private Label _coverKind = null!;
    private Label _coverUnit = null!;
    private Label _coverStatus = null!;
    private GameObject _inspector = null!;
    private UIRect _inspectorListRect = null!;
    private Label _inspectorList = null!;
    private Action<AdError?>? _inspectorClosed;
    private float _shownFor;
    private float _inspectorFor;
    /// <summary>
    /// The SDK version the list was last built from; versions count up from 0, so -1 forces a
    /// rebuild.
    /// </summary>
    private int _listedVersion = -1;
    private bool _rewardShown;

    public FullScreenAd? Showing { get; private set; }
    public BannerAd? Banner { get; private set; }
    /// <summary>
    /// The sheet's active flag is the only record of open or closed, so there is no second flag to
    /// keep in step.
    /// </summary>
    public bool InspectorOpen => _inspector.ActiveSelf;

    /// <summary>
    /// Called by the SDK when it first needs the overlay, and again if the earlier one was
    /// destroyed; a new overlay starts with no banner, ad or inspector showing.
    /// </summary>
    public static AdsOverlay Create(AdsSdk sdk)
    {
        var root = new GameObject("AdsOverlay");
        GameObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortOrder = AdsSdk.CanvasSortOrder;
        root.AddComponent<UIRect>().Stretch();
        AdsOverlay overlay = root.AddComponent<AdsOverlay>();
        overlay._sdk = sdk;
        overlay.Build(root.Transform);
        return overlay;
    }

    private void Build(Transform root)
    {
        // Banner: a strip across the bottom edge; its height is set when a banner is displayed.
        _bannerRect = Rect("Banner", root, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 180f));
        _bannerStrip = _bannerRect.GameObject;
        Image strip = _bannerStrip.AddComponent<Image>();
        strip.Color = Ink;
        strip.OutlineColor = Marker;
        strip.OutlineWidth = 6f;
        strip.RaycastTarget = true; // a tap on the banner belongs to the ad, not to the game below
        _bannerText = Text("BannerText", _bannerStrip.Transform, Stretch, "", 44f, Marker);
        _bannerStrip.SetActive(false);

        // Full-screen test ad.
        _cover = Rect("FullScreenAd", root, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).GameObject;
        Image dim = _cover.AddComponent<Image>();
        dim.Color = Ink.WithAlpha(0.94f);
        dim.RaycastTarget = true;
        dim.CoversWorld = true;
        UIRect card = Rect("Card", _cover.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(880f, 1180f));
        Image cardImage = card.GameObject.AddComponent<Image>();
        cardImage.Shape = ImageShape.RoundedRectangle;
        cardImage.Roundness = 0.08f;
        cardImage.Color = Paper;
        cardImage.OutlineColor = Marker;
        cardImage.OutlineWidth = 12f;
        Text("Title", card.Transform, At(0.5f, 0f, 0f, 150f, 800f, 170f), "TEST AD", 150f, Ink);
        _coverKind = Text("Kind", card.Transform, At(0.5f, 0f, 0f, 300f, 800f, 90f), "", 72f, Ink);
        Image badge = Rect("Badge", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(0f, 20f), new Vector2(300f, 300f)).GameObject.AddComponent<Image>();
        badge.Shape = ImageShape.Diamond;
        badge.Color = Marker;
        badge.OutlineColor = Ink;
        badge.OutlineWidth = 8f;
        _coverUnit = Text("Unit", card.Transform, At(0.5f, 1f, 0f, -300f, 800f, 70f), "", 40f, Ink.WithAlpha(0.7f));
        Text("Note", card.Transform, At(0.5f, 1f, 0f, -210f, 800f, 70f), "served by the ads stand-in", 40f, Ink.WithAlpha(0.7f));
        _coverStatus = Text("Status", card.Transform, At(0.5f, 1f, 0f, -110f, 800f, 80f), "", 52f, Ink);
        // The lambda reads the SDK field when clicked, not when built.
        CloseControl("CloseAd", _cover.Transform, () => _sdk.CloseFullScreenAd());
        _cover.SetActive(false);

        // Inspector.
        _inspector = Rect("AdInspector", root, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).GameObject;
        Image sheet = _inspector.AddComponent<Image>();
        sheet.Color = Ink.WithAlpha(0.96f);
        sheet.RaycastTarget = true;
        sheet.CoversWorld = true;
        Text("Title", _inspector.Transform, At(0.5f, 0f, 0f, 140f, 900f, 110f), "AD INSPECTOR", 84f, Marker);
        // Labels centre their text; the list's height follows its lines so it reads from the top.
        _inspectorListRect = Rect("List", _inspector.Transform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 240f),
            new Vector2(-100f, 100f));
        _inspectorList = _inspectorListRect.GameObject.AddComponent<Label>();
        _inspectorList.FontSize = 38f;
        _inspectorList.Align = TextAlign.Left;
        _inspectorList.Color = Paper;
        CloseControl("CloseInspector", _inspector.Transform, () => _sdk.CloseAdInspector());
        _inspector.SetActive(false);
    }

    /// <summary>
    /// Takes over the single strip from any earlier banner without destroying that ad; only the
    /// reference and the contents change.
    /// </summary>
    public void DisplayBanner(BannerAd banner)
    {
        Banner = banner;
        SizeBanner(banner);
        _bannerText.Text = $"TEST AD  \u00B7  BANNER\n{banner.UnitId}";
        _bannerStrip.SetActive(true);
    }

    // The strip is sized in window pixels, so it follows the window: shown while the window was
    // tiny or minimised it would otherwise keep covering the game once restored.
    private void SizeBanner(BannerAd banner)
    {
        // Remembered so that Update lays the strip out again only when the window's size differs.
        _bannerSizedFor = (Screen.Width, Screen.Height);
        // A fixed size is scaled from 160 dots per inch to window pixels: a height of 50 at 320
        // dpi gives 100 pixels.
        float height = banner.Size.IsSmart ? AdsSdk.SmartBannerHeight() : banner.Size.Height * ScreenDensity.Dpi / 160f;
        // From window pixels to canvas units, 100 pixels at a letterbox scale of 0.5 becoming 200,
        // then capped at a quarter of the canvas so a small window is not swallowed by the ad.
        height = MathF.Min(ScreenDensity.WindowToCanvas(height), MaxBannerShare * UISystem.CanvasHeight);
        bool top = banner.Position == AdPosition.Top;
        // Y runs downwards here, so 0 is the top edge and 1 the bottom. Anchors and pivot share
        // the value, which makes the strip grow inwards from its edge.
        _bannerRect.AnchorMin = new Vector2(0f, top ? 0f : 1f);
        _bannerRect.AnchorMax = new Vector2(1f, top ? 0f : 1f);
        _bannerRect.Pivot = new Vector2(0.5f, top ? 0f : 1f);
        _bannerRect.SizeDelta = new Vector2(0f, height);
        // The text keeps clear of the screen's edge, as a phone keeps it off the home bar.
        float inset = MathF.Min(WorldUiLayout.SafeMargin, height * 0.25f);
        UIRect text = _bannerText.GetComponent<UIRect>()!;
        text.SizeDelta = new Vector2(0f, -inset);
        // Shrinking the stretched text by the inset leaves half of it free on each side; moving it
        // by the other half puts the whole gap at the screen's edge.
        text.AnchoredPosition = new Vector2(0f, top ? inset * 0.5f : -inset * 0.5f);
        // For a strip 80 high with an inset of 20 the font is 60 * 0.4 = 24, which leaves room for
        // the two lines of text; tall strips stop at 44.
        _bannerText.FontSize = MathF.Min(44f, (height - inset) * 0.4f);
    }

    private const float MaxBannerShare = 0.25f;
    private (int Width, int Height) _bannerSizedFor;

    public void RemoveBanner(BannerAd banner)
    {
        // A banner that has already been replaced may be destroyed later; without this check its
        // removal would hide the newer one.
        if (Banner != banner) return;
        Banner = null;
        _bannerStrip.SetActive(false);
    }

    public void Present(FullScreenAd ad)
    {
        // One full-screen ad at a time: a second show closes the first, as a new activity would replace it.
        Showing?.CloseNow(RewardEarned);
        // The old ad must be closed before this point: RewardEarned reads both Showing and the
        // timer, which are overwritten here, so a later close would judge the old ad by the new
        // one's values.
        Showing = ad;
        _shownFor = 0f;
        _rewardShown = false;
        _coverKind.Text = ad is RewardedAd ? "Rewarded" : "Interstitial";
        _coverUnit.Text = ad.UnitId;
        _coverStatus.Text = ad is RewardedAd ? RewardCountdown() : "";
        _cover.SetActive(true);
    }

    /// <summary>
    /// Does nothing when no ad is up, so a repeated close is harmless.
    /// </summary>
    public void CloseShowing()
    {
        if (Showing is not { } ad) return;
        // Read before Showing is cleared, because RewardEarned is false once no ad is showing.
        bool earned = RewardEarned;
        Showing = null;
        _cover.SetActive(false);
        ad.CloseNow(earned);
    }

    public void OpenInspector(Action<AdError?> onClosed)
    {
        // Reopening while open keeps one sheet; the earlier caller hears of the close too.
        _inspectorClosed += onClosed;
        // Reopening also restarts the automatic close countdown.
        _inspectorFor = 0f;
        _listedVersion = -1;
        // Filled before the sheet is activated, so it does not appear with the text of its last
        // use.
        RefreshInspector();
        _inspector.SetActive(true);
        _sdk.Note("ad inspector opened");
    }

    public void CloseInspector()
    {
        if (!_inspector.ActiveSelf) return;
        _inspector.SetActive(false);
        Action<AdError?>? closed = _inspectorClosed;
        // Cleared before the callbacks are posted, so each opening is answered once and a callback
        // added by a later opening waits for its own close.
        _inspectorClosed = null;
        AdError? error = _sdk.InspectorError is { } message ? new AdError(message) : null;
        _sdk.Note("ad inspector closed");
        if (closed is not null) _sdk.Post(() => closed(error));
    }

    /// <summary>
    /// False for an interstitial or when nothing is showing. The limit is inclusive: with the
    /// default 2 seconds, closing at 1.9 earns nothing and closing at 2.0 earns the reward.
    /// </summary>
    private bool RewardEarned => Showing is RewardedAd && _shownFor >= _sdk.RewardAfterSeconds;

    protected internal override void Update()
    {
        // Unscaled time, so slowing or stopping game time does not hold up the reward or the
        // automatic close.
        float dt = World.Clock.UnscaledDeltaTime;
        if (Banner is { } banner && _bannerSizedFor != (Screen.Width, Screen.Height)) SizeBanner(banner);
        if (Showing is not null)
        {
            _shownFor += dt;
            if (Showing is RewardedAd && !_rewardShown)
            {
                // Latches so the label is written once; the reward itself is decided again from
                // the timer at closing.
                _rewardShown = RewardEarned;
                if (_rewardShown) _coverStatus.Text = "Reward earned";
            }
            // Comes after the timer and reward check, so an automatic close at the same 2 seconds
            // as the reward still earns it, while one at 1 second does not. Null never closes.
            if (_sdk.AutoCloseSeconds is { } after && _shownFor >= after) CloseShowing();
        }
        if (_inspector.ActiveSelf)
        {
            _inspectorFor += dt;
            RefreshInspector();
            if (_sdk.AutoCloseSeconds is { } after && _inspectorFor >= after) CloseInspector();
        }
    }

    /// <summary>
    /// Present writes this once and it does not tick down; 2.5 reads "Reward after 2.5 s" whatever
    /// the system's decimal separator.
    /// </summary>
    private string RewardCountdown() =>
        string.Create(CultureInfo.InvariantCulture, $"Reward after {_sdk.RewardAfterSeconds:0.#} s");

    private void RefreshInspector()
    {
        // Read before the ads are listed: a change the worker makes during the build raises the
        // version past this one, so the next frame builds the list again instead of keeping a
        // half-old text.
        int version = _sdk.Version;
        if (version == _listedVersion) return;
        _listedVersion = version;
        var sb = new StringBuilder();
        RequestConfiguration? config = _sdk.Configuration;
        sb.Append(CultureInfo.InvariantCulture, $"SDK: {(_sdk.IsInitialized ? "initialised" : "not initialised")}");
        sb.Append(CultureInfo.InvariantCulture, $", pause on background: {(_sdk.IosAppPauseOnBackground ? "on" : "off")}\n");
        if (config is not null)
        {
            sb.Append(CultureInfo.InvariantCulture, $"child-directed: {config.ChildDirected}\n");
            sb.Append("test devices: ").Append(string.Join(", ", config.TestDeviceIds)).Append('\n');
        }
        sb.Append('\n');
        IReadOnlyList<AdObject> ads = _sdk.LiveAds();
        if (ads.Count == 0) sb.Append("no ad objects\n");
        foreach (AdObject ad in ads)
        {
            sb.Append(CultureInfo.InvariantCulture, $"#{ad.Id}  {ad.Format}  {ad.State}\n");
            sb.Append("     ").Append(ad.UnitId);
            if (ad.Request is { } r)
                foreach (KeyValuePair<string, string> extra in r.Extras) sb.Append(CultureInfo.InvariantCulture, $"  {extra.Key}={extra.Value}");
            sb.Append('\n');
        }
        string text = sb.ToString();
        // Starts at 1 for the text after the last line break. With no configuration and no ads
        // there are three breaks, so 4 lines, and at font size 38 the height is 4 * 38 * 1.3 =
        // 197.6.
        int lines = 1;
        foreach (char c in text)
            if (c == '\n') lines++;
        _inspectorList.Text = text;
        // The rect is anchored across the full width, so -100 leaves a margin of 50 on each side.
        _inspectorListRect.SizeDelta = new Vector2(-100f, lines * _inspectorList.FontSize * 1.3f);
    }

    // ---- small layout helpers ----

    private readonly record struct Place(Vector2 Anchor, Vector2 Position, Vector2 Size);

    /// <summary>
    /// A negative anchor cannot be a real position within the parent, so Text takes it as the sign
    /// to fill the parent and ignores the rest.
    /// </summary>
    private static readonly Place Stretch = new(new Vector2(-1f), Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// The position is the centre of the text measured from the anchor: At(0.5f, 0f, 0f, 150f,
    /// 800f, 170f) spans 65 to 235 below the parent's top edge, while an anchor of 1 with a
    /// negative y measures up from the bottom.
    /// </summary>
    private static Place At(float ax, float ay, float x, float y, float w, float h) => new(new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h));

    private static UIRect Rect(string name, Transform parent, Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size)
    {
        UIRect r = new GameObject(name, parent).AddComponent<UIRect>();
        r.AnchorMin = min;
        r.AnchorMax = max;
        r.Pivot = pivot;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    private static Label Text(string name, Transform parent, Place place, string text, float size, Color color)
    {
        UIRect r = place.Anchor.X < 0f
            ? Rect(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero)
            : Rect(name, parent, place.Anchor, place.Anchor, new Vector2(0.5f, 0.5f), place.Position, place.Size);
        Label l = r.GameObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        return l;
    }

    /// <summary>
    /// Pinned by its own top right corner, 40 in from the parent's right edge and 60 below its top,
    /// so it stays in the corner at any window shape.
    /// </summary>
    private static void CloseControl(string name, Transform parent, Action close)
    {
        UIRect r = Rect(name, parent, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40f, 60f), new Vector2(130f, 130f));
        Image img = r.GameObject.AddComponent<Image>();
        img.Shape = ImageShape.Circle;
        img.Color = Paper;
        img.OutlineColor = Marker;
        img.OutlineWidth = 6f;
        img.RaycastTarget = true;
        Text("X", r.Transform, Stretch, "X", 72f, Ink);
        r.GameObject.AddComponent<Button>().Clicked += close;
    }
}
