namespace Engine;

public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}

/// <summary>Where an ad object is in its life. Only <see cref="Loaded"/> can be shown.</summary>
public enum AdState
{
    Created,
    Loading,
    Loaded,
    FailedToLoad,
    Showing,
    Closed,
    Destroyed,
}

public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>A banner size in density-independent pixels; the smart size spans the screen and lets the SDK pick the height.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static AdSize SmartBanner => new(-1, -1);
    public bool IsSmart => Width < 0;
}

public enum ChildDirectedTreatment
{
    Unspecified,
    ChildDirected,
    NotChildDirected,
}

/// <summary>How every later request is treated: audience and the devices that get test ads.</summary>
public sealed record RequestConfiguration(ChildDirectedTreatment ChildDirected, IReadOnlyList<string> TestDeviceIds);

/// <summary>What one load asks for: targeting keywords and network extras such as the non-personalised flag.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> keywords, IReadOnlyDictionary<string, string> extras)
    {
        Keywords = keywords;
        Extras = extras;
    }

    public IReadOnlyList<string> Keywords { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }

    public sealed class Builder
    {
        private readonly List<string> _keywords = new();
        private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

        public Builder AddKeyword(string keyword)
        {
            _keywords.Add(keyword);
            return this;
        }

        public Builder AddExtra(string key, string value)
        {
            _extras[key] = value;
            return this;
        }

        /// <summary>A request that later changes to the builder do not touch.</summary>
        public AdRequest Build() => new(_keywords.ToArray(), new Dictionary<string, string>(_extras, StringComparer.Ordinal));
    }
}

public sealed record AdReward(string Type, double Amount);

public sealed record AdError(string Message);

/// <summary>What the SDK reports once it has initialised.</summary>
public sealed record AdsInitStatus(IReadOnlyDictionary<string, bool> AdaptersReady);
