namespace Velt.Engine;

/// <summary>The calls the game makes to the Facebook SDK.</summary>
public interface IFacebookService
{
    /// <summary>True once an initialisation has succeeded.</summary>
    bool IsInitialized { get; }

    /// <summary>
    /// Starts the SDK; <paramref name="onInitComplete"/> runs when it is done, successful or not.
    /// <paramref name="onHideGame"/> is told when the SDK's own screens hide or show the game.
    /// </summary>
    void Init(Action? onInitComplete, Action<bool>? onHideGame = null, string? authResponse = null);

    /// <summary>Logs an app launch with the service.</summary>
    void ActivateApp();
}

/// <summary>The desktop's Facebook: no SDK, so an initialisation never completes; calls are counted.</summary>
public sealed class DesktopFacebookService(Logger log) : IFacebookService
{
    public ServiceCallCounter Calls { get; } = new(log, "Facebook");

    public bool IsInitialized => false;

    public void Init(Action? onInitComplete, Action<bool>? onHideGame = null, string? authResponse = null) => Calls.Count(nameof(Init));

    public void ActivateApp() => Calls.Count(nameof(ActivateApp));
}
