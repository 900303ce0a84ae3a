using Velt.Engine;

/// <summary>Starts the Flurry SDK once, when the component is first enabled.</summary>
public sealed class FlurryReporter : Component
{
    // The account's key, set by the operator in content; never logged.
    [Authored] private string FLURRY_API_KEY = string.Empty;

    protected override void OnFirstEnabled()
    {
        Runtime.Analytics.Flurry.NewBuilder()
            .WithCrashReporting(true)
            .WithLogEnabled(true)
            .WithLogLevel(FlurryLogLevel.Verbose)
            .WithMessaging(true)
            .Build(FLURRY_API_KEY);
        Runtime.Log.Info("Flurry Initialized");
    }
}
