namespace Velt.Engine;

/// <summary>The calls the game makes to the AppsFlyer SDK.</summary>
public interface IAppsFlyerService
{
    /// <summary>Sets the SDK up with the account's developer key and the app's id.</summary>
    void InitSdk(string devKey, string appId);

    /// <summary>Starts tracking after <see cref="InitSdk"/>.</summary>
    void StartSdk();
}

/// <summary>The desktop's AppsFlyer: no SDK; calls are counted, keys are not kept.</summary>
public sealed class DesktopAppsFlyerService(Logger log) : IAppsFlyerService
{
    public ServiceCallCounter Calls { get; } = new(log, "AppsFlyer");

    public void InitSdk(string devKey, string appId) => Calls.Count(nameof(InitSdk));

    public void StartSdk() => Calls.Count(nameof(StartSdk));
}
