/*
 * Appends two objects, "analytics" and "ads", to a JSON object that the caller must already have
 * open on the writer. Write reads the current PlatformServices once and hands it to both halves,
 * so they describe the same world's services. The SDK counters are left out when no services have
 * been installed, but both objects are still opened and closed, which keeps the JSON well formed.
 * Nothing here changes the services; it only reads their totals.
 */
using System.Text.Json;
using Engine;

namespace SurgeRunner;

/// <summary>The report's "analytics" and "ads" fields: what the services sent and showed this run.</summary>
public static class ServicesReport
{
    private static readonly AdFormat[] Formats = Enum.GetValues<AdFormat>();

    public static void Write(Utf8JsonWriter w)
    {
        PlatformServices? services = PlatformServices.Current;
        WriteAnalytics(w, services);
        WriteAds(w, services);
    }

    private static void WriteAnalytics(Utf8JsonWriter w, PlatformServices? services)
    {
        w.WriteStartObject("analytics");
        // The static instance can outlive its object, so a destroyed manager counts as not
        // tracking.
        w.WriteBoolean("tracking", analytics.instance is { IsDestroyed: false } a && a.tracking);
        if (services is not null)
        {
            AnalyticsSdk sdk = services.Analytics;
            w.WriteBoolean("initialised", sdk.IsInitialized);
            w.WriteNumber("dropped", sdk.Dropped);
            w.WriteNumber("sent", sdk.Sent);
            w.WriteStartArray("events");
            foreach (ProgressionEvent e in sdk.Events)
            {
                w.WriteStartObject();
                w.WriteString("status", AnalyticsSdk.Word(e.Status));
                w.WriteString("event", e.Progression);
                w.WriteNumber("gameTime", MathF.Round(e.GameTime, 3));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            SocialSdk social = services.Social;
            w.WriteStartObject("social");
            w.WriteBoolean("initialised", social.IsInitialized);
            w.WriteNumber("activations", social.Activations);
            // The flag is written as null until it has been set, so a reader can tell "not told
            // yet" from an explicit false.
            if (social.AdvertiserTrackingEnabled is { } flag) w.WriteBoolean("advertiserTracking", flag);
            else w.WriteNull("advertiserTracking");
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private static void WriteAds(Utf8JsonWriter w, PlatformServices? services)
    {
        w.WriteStartObject("ads");
        if (advert.instance is { IsDestroyed: false } ads)
        {
            w.WriteNumber("timer", MathF.Round(ads.timer, 3));
            w.WriteNumber("maxTimer", ads.maxTimer);
        }
        if (services is not null)
        {
            AdsSdk sdk = services.Ads;
            w.WriteBoolean("initialised", sdk.IsInitialized);
            foreach (AdFormat f in Formats)
            {
                // The last arm takes whatever is neither banner nor interstitial, so a format
                // added to the enum needs its own arm or it would repeat the name "rewarded".
                string name = f switch
                {
                    AdFormat.Banner => "banners",
                    AdFormat.Interstitial => "interstitials",
                    _ => "rewarded",
                };
                w.WriteStartObject(name);
                w.WriteNumber("loaded", sdk.LoadedCount(f));
                w.WriteNumber("failed", sdk.FailedCount(f));
                w.WriteNumber("shown", sdk.ShownCount(f));
                if (f != AdFormat.Banner) w.WriteNumber("closed", sdk.ClosedCount(f));
                w.WriteEndObject();
            }
            w.WriteStartArray("shows");
            foreach ((AdFormat format, float time) in sdk.Shows)
            {
                w.WriteStartObject();
                w.WriteString("format", format == AdFormat.Interstitial ? "interstitial" : "rewarded");
                w.WriteNumber("gameTime", MathF.Round(time, 3));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // Only the newest request is examined for "npa": consent can change between requests,
            // and the last one shows what the ads were told most recently. The value is the string
            // "0" or "1", where "1" means no consent was stored.
            IReadOnlyList<(AdFormat Format, AdRequest Request)> requests = sdk.Requests();
            w.WriteNumber("requests", sdk.RequestCount);
            if (requests.Count > 0 && requests[^1].Request.Extras.TryGetValue("npa", out string? npa)) w.WriteString("npa", npa);
        }
        w.WriteEndObject();
    }
}
