using Velt.Engine;

/// <summary>Starts the AppsFlyer SDK with the account's keys each time the component is enabled.</summary>
public sealed class AppsflyerReporter : Component
{
    // Account identifiers issued by the service, set by the operator in content; never logged.
    [Authored] private string devKey = string.Empty;
    [Authored] private string appId = string.Empty;

    protected override void OnEnabled()
    {
        var appsFlyer = Runtime.Analytics.AppsFlyer;
        appsFlyer.InitSdk(devKey, appId);
        appsFlyer.StartSdk();
    }
}
