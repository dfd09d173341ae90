namespace Backtrail.Ads;

/// <summary>What the game asks the network for along with a load: targeting keywords, none by default.</summary>
public sealed class AdQuery
{
    /// <summary>Targeting keywords, in the order added; duplicates are kept once.</summary>
    public List<string> Keywords { get; } = new();

    /// <summary>Adds a keyword (ignored when empty or already present) and returns the query.</summary>
    public AdQuery AddKeyword(string keyword)
    {
        if (!string.IsNullOrWhiteSpace(keyword) && !Keywords.Contains(keyword))
            Keywords.Add(keyword);
        return this;
    }

    public override string ToString() => Keywords.Count == 0 ? "plain query" : "query with keywords " + string.Join(", ", Keywords);
}

/// <summary>Why a load or a show failed: a code and a readable message.</summary>
public sealed class AdFault
{
    public AdFault(AdFaultCode code, string message)
    {
        Code = code;
        Message = message;
    }

    public AdFaultCode Code { get; }

    public string Message { get; }

    /// <summary>The text the game writes to its log.</summary>
    public override string ToString() => $"{Message} (code {(int)Code}, {Code})";
}

/// <summary>Kinds of failure the network reports.</summary>
public enum AdFaultCode
{
    InternalError = 0,
    InvalidRequest = 1,
    NetworkError = 2,
    NoFill = 3,
    NotReady = 4,
    AlreadyShown = 5,
    Released = 6,
    NotInitialized = 7,
}

/// <summary>What a rewarded view earned, as the network reports it.</summary>
public readonly record struct AdReward(double Amount, string Kind);

/// <summary>Revenue the network reports for an impression: an amount in millionths of the currency unit, and the currency code.</summary>
public readonly record struct AdPayment(long AmountMicros, string CurrencyCode);

/// <summary>Where the app is: on screen and focused, or in the background.</summary>
public enum AppPresence
{
    Foreground,
    Background,
}

/// <summary>Screen orientation an app-open ad is laid out for.</summary>
public enum ScreenOrientation
{
    Portrait,
    LandscapeLeft,
    LandscapeRight,
}

/// <summary>How the network reports its own start.</summary>
public sealed class NetworkStatus
{
    internal NetworkStatus(bool ready, string description)
    {
        Ready = ready;
        Description = description;
    }

    public bool Ready { get; }

    public string Description { get; }

    public override string ToString() => Description;
}
