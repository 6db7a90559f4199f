namespace SurgeRunner;

/// <summary>
/// The ads manager's values in the game scene: the stand-in SDK's test ad units, the least
/// interval between interstitials and the device that gets test ads.
/// </summary>
internal static class AdsSceneData
{
    public const float MaxTimer = 30f;
    public const float InitialTimer = 0f;
    public const string TestDeviceId = "5E2A9C1D7B3F4A6E8D0C2B4A6F8E1D3C";

    public static void ApplyTo(advert ads)
    {
        ads.timer = InitialTimer;
        ads.maxTimer = MaxTimer;
        ads.bannerId_ios = "surge-runner/ios/banner-test";
        ads.interstitialId_ios = "surge-runner/ios/interstitial-test";
        ads.rewardedId_ios = "surge-runner/ios/rewarded-test";
        ads.bannerId_android = "surge-runner/android/banner-test";
        ads.interstitialId_android = "surge-runner/android/interstitial-test";
        ads.rewardedId_android = "surge-runner/android/rewarded-test";
        ads.testDeviceId = TestDeviceId;
    }
}
