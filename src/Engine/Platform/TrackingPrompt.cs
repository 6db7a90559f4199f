namespace Engine;

/// <summary>The answers of the operating system's tracking-authorization prompt, numbered as iOS numbers them.</summary>
public enum TrackingAuthorizationStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}

/// <summary>
/// Stands in for the operating system's tracking-authorization prompt and advertising identifier.
/// The desktop has no such prompt: a request gets no answer unless one was given at start
/// (<c>--tracking</c>), which then arrives on the main thread at the next drain, as the operating
/// system would deliver it. The identifier is all zeros, as a phone reports it without consent;
/// with consent it is a stand-in of the same shape, never a value read from the machine.
/// </summary>
public sealed class TrackingPrompt
{
    public const string ZeroIdentifier = "00000000-0000-0000-0000-000000000000";

    /// <summary>What the stand-in reports once tracking is authorised: the same on every machine, so it names none.</summary>
    public const string StandInIdentifier = "3F2C8A61-94D7-4B0E-A5C3-7E19D64B2F08";

    /// <summary>The words <c>--tracking</c> takes.</summary>
    public const string AnswerWords = "authorized, denied, restricted or not-determined";

    private readonly MainThreadDispatcher _dispatcher;
    private readonly string _identifier;

    /// <param name="identifier">What is reported once tracking is authorised; <see cref="StandInIdentifier"/> when null.</param>
    public TrackingPrompt(MainThreadDispatcher dispatcher, TrackingAuthorizationStatus? answer, string? identifier = null)
    {
        _dispatcher = dispatcher;
        Answer = answer;
        _identifier = identifier ?? StandInIdentifier;
    }

    /// <summary>What a request is answered with; null: never answered.</summary>
    public TrackingAuthorizationStatus? Answer { get; }

    public int Requests { get; private set; }

    /// <summary>The device's advertising identifier as the system reports it: all zeros unless tracking is authorised.
    /// It names the device, so it is never to be written anywhere in full (see <see cref="Mask"/>).</summary>
    public string AdvertisingIdentifier => Answer == TrackingAuthorizationStatus.Authorized ? _identifier : ZeroIdentifier;

    public void RequestAuthorization(Action<TrackingAuthorizationStatus> onDone)
    {
        Requests++;
        if (Answer is { } answer) _dispatcher.Enqueue(() => onDone(answer));
    }

    /// <summary>Reads a <c>--tracking</c> value; null or empty text is no answer.</summary>
    public static bool TryParseAnswer(string? text, out TrackingAuthorizationStatus? answer, out string error)
    {
        error = "";
        answer = text?.Trim().ToLowerInvariant() switch
        {
            null or "" => null,
            "authorized" => TrackingAuthorizationStatus.Authorized,
            "denied" => TrackingAuthorizationStatus.Denied,
            "restricted" => TrackingAuthorizationStatus.Restricted,
            "not-determined" => TrackingAuthorizationStatus.NotDetermined,
            _ => (TrackingAuthorizationStatus)(-1),
        };
        if (answer is not { } a || Enum.IsDefined(a)) return true;
        answer = null;
        error = $"--tracking must be {AnswerWords}, not '{text}'";
        return false;
    }

    /// <summary>
    /// An identifier fit for a log: every hex digit replaced by '*', so nothing of it names the
    /// device. The all-zero identifier (what the system gives without consent) names none and is
    /// shown as it is, so the log still tells whether tracking was allowed.
    /// </summary>
    public static string Mask(string identifier)
    {
        if (identifier == ZeroIdentifier) return identifier;
        return string.Create(identifier.Length, identifier, static (chars, id) =>
        {
            for (int i = 0; i < chars.Length; i++) chars[i] = char.IsAsciiHexDigit(id[i]) ? '*' : id[i];
        });
    }
}
