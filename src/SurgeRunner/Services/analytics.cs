using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;

namespace SurgeRunner;

/// <summary>
/// The analytics manager: starts the outside services in a fixed order, reports level progression,
/// and turns the operating system's tracking answer into the stored consent ("idfa") that the ads
/// read. One instance lives across scene reloads.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "The design spells this manager and its members so.")]
public sealed class analytics : SingleInstanceService<analytics>
{
    /// <summary>Progression events are sent only while set; false until <see cref="initialise"/> runs.</summary>
    public bool tracking;

    protected override void Start()
    {
        initialise();
        // The desktop asks once a launch; the answer, if the platform gives one, comes back at the next drain.
        Services.Tracking.RequestAuthorization(OnAuthorizationRequestDone);
    }

    public void initialise()
    {
        Log.Info("initialised =======");
        tracking = true;
        advert.instance?.init();
        SocialSdk social = Services.Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
        }
        else
        {
            social.Initialize(() =>
            {
                social.ActivateApp();
                social.SetAdvertiserTrackingEnabled(Consent() != 0);
            });
        }
        Services.Analytics.Initialize();
    }

    public void levelStarted(int level) => Send(ProgressionStatus.Start, level);
    public void levelFinished(int level) => Send(ProgressionStatus.Complete, level);
    public void levelFailed(int level) => Send(ProgressionStatus.Fail, level);

    /// <summary>The same event as the one-argument form; the progression is not sent.</summary>
    public void levelFailed(int level, float progression) => Send(ProgressionStatus.Fail, level);

    /// <summary>"Level_" and the 0-based index with at least two digits.</summary>
    public static string LevelName(int level) => "Level_" + level.ToString("00", CultureInfo.InvariantCulture);

    public void OnAuthorizationRequestDone(TrackingAuthorizationStatus status)
    {
        switch (status)
        {
            case TrackingAuthorizationStatus.NotDetermined:
                Log.Info("AuthorizationStatus: NOT_DETERMINED");
                SetConsent(0);
                break;
            case TrackingAuthorizationStatus.Restricted:
                Log.Info("AuthorizationStatus: RESTRICTED");
                SetConsent(0);
                break;
            case TrackingAuthorizationStatus.Denied:
                Log.Info("AuthorizationStatus: DENIED");
                SetConsent(0);
                break;
            case TrackingAuthorizationStatus.Authorized:
                Log.Info("approved ====");
                SetConsent(1);
                break;
        }
        initialise();
        // The identifier names the device: the log shows only whether it is the zero one (no consent).
        Log.Info("IDFA: " + TrackingPrompt.Mask(Services.Tracking.AdvertisingIdentifier));
    }

    private void Send(ProgressionStatus status, int level)
    {
        if (!tracking) return;
        Services.Analytics.AddProgressionEvent(status, LevelName(level));
    }

    private int Consent() => World.Settings?.GetInt("idfa", 0) ?? 0;

    private void SetConsent(int value) => World.Settings?.SetInt("idfa", value);
}
