namespace Velt.Engine;

/// <summary>
/// The outside analytics and attribution services of one runtime. Their vendors ship no SDK for a
/// desktop game, so each service starts as its desktop form, which only counts and logs the calls;
/// a phone build or a test puts its own implementation in place before the first scene loads.
/// </summary>
public sealed class AnalyticsServices(Logger log)
{
    private IFacebookService _facebook = new DesktopFacebookService(log);
    private IAppsFlyerService _appsFlyer = new DesktopAppsFlyerService(log);
    private IFlurryService _flurry = new DesktopFlurryService(log);

    public IFacebookService Facebook
    {
        get => _facebook;
        set => _facebook = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IAppsFlyerService AppsFlyer
    {
        get => _appsFlyer;
        set => _appsFlyer = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IFlurryService Flurry
    {
        get => _flurry;
        set => _flurry = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>
/// What a desktop service does with a call: counts it under its name and writes one log line that
/// names the call and nothing it was given (the arguments include account keys).
/// </summary>
public sealed class ServiceCallCounter(Logger log, string service)
{
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    /// <summary>How many times the call of that name was made.</summary>
    public int this[string call] => _counts.TryGetValue(call, out int n) ? n : 0;

    public void Count(string call)
    {
        _counts[call] = this[call] + 1;
        // A player starting the game from a terminal has no use for these; developers ask for them.
        log.Debug($"{service}: {call} (desktop build, no SDK)");
    }
}
