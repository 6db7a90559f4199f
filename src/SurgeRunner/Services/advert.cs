using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;

namespace SurgeRunner;

/// <summary>
/// The ads manager: a banner at the bottom for as long as the app runs, an interstitial at level
/// ends no more often than <see cref="maxTimer"/> allows, and a rewarded ad once one is loaded.
/// One instance lives across scene reloads, so its interval timer does too. The SDK reports on its
/// own threads; every effect of its events is brought back to the main thread.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "The design spells this manager and its members so.")]
public sealed class advert : SingleInstanceService<advert>
{
    /// <summary>Seconds of scaled game time since the last full-screen ad closed.</summary>
    public float timer;

    /// <summary>The least <see cref="timer"/> before an interstitial may be shown.</summary>
    public float maxTimer;

    public string bannerId_ios = "";
    public string interstitialId_ios = "";
    public string rewardedId_ios = "";
    public string bannerId_android = "";
    public string interstitialId_android = "";
    public string rewardedId_android = "";
    public GameManager? gameManagerScript;
    private string rewardedAdFor = "";
    private BannerAd? bannerView;
    private InterstitialAd? interstitialAd;
    private RewardedAd? rewardedAd;

    /// <summary>The device that gets test ads: 32 upper-case hexadecimal digits.</summary>
    public string testDeviceId = "";

    private AdsSdk Sdk => Services.Ads;

    /// <summary>The label of the last rewarded ad shown, for whoever grants its reward.</summary>
    public string RewardedAdFor => rewardedAdFor;

    public BannerAd? BannerView => bannerView;
    public InterstitialAd? Interstitial => interstitialAd;
    public RewardedAd? Rewarded => rewardedAd;

    protected override void Claimed() => AdsSceneData.ApplyTo(this);

    protected override void Update() => timer += Time.DeltaTime;

    public void init()
    {
        Sdk.IosAppPauseOnBackground = true;
        if (!IsTestDeviceId(testDeviceId)) Log.Warn($"advert: test device id '{testDeviceId}' is not 32 upper-case hexadecimal digits");
        var testDevices = new List<string> { "SIMULATOR", testDeviceId };
        Sdk.SetRequestConfiguration(new RequestConfiguration(ChildDirectedTreatment.Unspecified, testDevices));
        Sdk.Initialize(HandleInitCompleteAction);
        // The loads do not wait for the initialisation to complete.
        Invoke("loadAds", loadAds, 2f);
    }

    public void loadAds()
    {
        RequestBannerAd();
        RequestAndLoadInterstitialAd();
    }

    public void RequestBannerAd()
    {
        bannerView?.Destroy();
        bannerView = Sdk.CreateBanner(bannerId_android, AdSize.SmartBanner, AdPosition.Bottom);
        bannerView.Load(CreateAdRequest());
    }

    public void RequestAndLoadInterstitialAd()
    {
        interstitialAd?.Destroy();
        interstitialAd = Sdk.CreateInterstitial(interstitialId_android);
        interstitialAd.Opened += HandleOnAdOpened;
        interstitialAd.Closed += HandleOnAdClosed;
        interstitialAd.Load(CreateAdRequest());
    }

    public void RequestAndLoadRewardedAd()
    {
        rewardedAd = Sdk.CreateRewarded(rewardedId_android);
        rewardedAd.UserEarnedReward += HandleUserEarnedReward;
        rewardedAd.Opened += HandleRewardedAdOpened;
        rewardedAd.Closed += HandleRewardedAdClosed;
        rewardedAd.Load(CreateAdRequest());
    }

    /// <summary>Personalised ads only with the player's consent to tracking.</summary>
    public AdRequest CreateAdRequest()
    {
        int consent = World.Settings?.GetInt("idfa", 0) ?? 0;
        return new AdRequest.Builder()
            .AddKeyword("game")
            .AddExtra("npa", consent == 1 ? "0" : "1")
            .Build();
    }

    /// <summary>At a level end: the interstitial, if the interval has passed and one has loaded.</summary>
    public void ShowInterstitialAd()
    {
        if (timer < maxTimer) return;
        if (interstitialAd is null || !interstitialAd.IsLoaded()) return;
        interstitialAd.Show();
        RequestAndLoadInterstitialAd();
    }

    public void showRewardedAd(string param)
    {
        if (rewardedAd is null) return;
        rewardedAdFor = param;
        rewardedAd.Show();
    }

    public void gameState(string? param1)
    {
        switch (param1)
        {
            case "show":
                Haptics.IosRelease();
                break;
            case "hide":
                Haptics.IosInitialize();
                timer = 0f;
                break;
        }
    }

    /// <summary>The reward grants nothing but the next rewarded ad.</summary>
    public IEnumerator giveReward()
    {
        yield return null;
        RequestAndLoadRewardedAd();
    }

    public void OpenAdInspector()
    {
        Sdk.OpenAdInspector(error =>
        {
            // The inspector is a debug aid: its outcome changes nothing.
            _ = error?.Message;
            Sdk.RunOnMainThread(static () => { });
        });
    }

    public void DestroyBannerAd()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    public void DestroyInterstitialAd()
    {
        interstitialAd?.Destroy();
        interstitialAd = null;
    }

    /// <summary>The height of a smart banner in pixels.</summary>
    public float GetBannerHeight() => BannerHeight(Screen.Picture.Height, ScreenDensity.Dpi);

    public static float BannerHeight(int screenHeight, float dpi)
    {
        float height = screenHeight > 720 ? 90f : screenHeight > 400 ? 50f : 32f;
        return height * (dpi / 160f);
    }

    // ---- SDK events: these arrive on the SDK's thread ----

    public void HandleInitCompleteAction(AdsInitStatus initstatus) => Sdk.RunOnMainThread(static () => { });

    public void HandleOnAdOpened(object? sender, EventArgs args) => Services.Dispatcher.Enqueue(() => gameState("show"));

    public void HandleOnAdClosed(object? sender, EventArgs args) =>
        Services.Dispatcher.Enqueue(() =>
        {
            gameState("hide");
            RequestAndLoadInterstitialAd();
        });

    public void HandleRewardedAdOpened(object? sender, EventArgs args) => Services.Dispatcher.Enqueue(() => gameState("show"));

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => Services.Dispatcher.Enqueue(() => gameState("hide"));

    public void HandleUserEarnedReward(object? sender, AdReward reward) => Services.Dispatcher.Enqueue(giveReward());

    private static bool IsTestDeviceId(string id)
    {
        if (id.Length != 32) return false;
        foreach (char c in id)
            if (c is not (>= '0' and <= '9' or >= 'A' and <= 'F')) return false;
        return true;
    }
}
