/*
 * Puts three recorders into a runtime's analytics slots and lets a test compare the exact order of
 * calls made across them. The constructor replaces whatever services the runtime held, so it has
 * to run before the code under test asks for one. The recorders, and the builder the Flurry one
 * hands out, share a single list reference, so entries a test removes from Calls are gone for all
 * of them.
 */
using Velt.Engine;

namespace Velt.Game.Tests.Flow.Analytics;

/// <summary>
/// Test doubles of the vendors' SDKs, which cannot run on this machine: every call is written, with
/// its arguments, to one shared list, so tests see the calls of all three services in order.
/// </summary>
internal sealed class RecordingAnalyticsServices
{
    public List<string> Calls { get; } = [];

    public RecordingFacebookService Facebook { get; }
    public RecordingAppsFlyerService AppsFlyer { get; }
    public RecordingFlurryService Flurry { get; }

    public RecordingAnalyticsServices(EngineRuntime runtime)
    {
        Facebook = new RecordingFacebookService(Calls);
        AppsFlyer = new RecordingAppsFlyerService(Calls);
        Flurry = new RecordingFlurryService(Calls);
        runtime.Analytics.Facebook = Facebook;
        runtime.Analytics.AppsFlyer = AppsFlyer;
        runtime.Analytics.Flurry = Flurry;
    }
}

/// <summary>Facebook's SDK as a recorder; an initialisation completes at once, failing unless <see cref="InitSucceeds"/>.</summary>
internal sealed class RecordingFacebookService(List<string> calls) : IFacebookService
{
    public bool InitSucceeds { get; set; } = true;

    public bool IsInitialized { get; private set; }

    public void Init(Action? onInitComplete, Action<bool>? onHideGame = null, string? authResponse = null)
    {
        // Recorded before the callback runs, so calls made inside it land after this entry.
        // Delegates have no useful text, so just their presence is written.
        calls.Add($"Facebook.Init(callback: {onInitComplete is not null}, hide: {onHideGame is not null}, auth: {authResponse ?? "null"})");
        // Set before the callback, which may read it; the callback runs after a failed
        // initialisation too.
        IsInitialized = InitSucceeds;
        onInitComplete?.Invoke();
    }

    public void ActivateApp() => calls.Add("Facebook.ActivateApp");
}

internal sealed class RecordingAppsFlyerService(List<string> calls) : IAppsFlyerService
{
    public void InitSdk(string devKey, string appId) => calls.Add($"AppsFlyer.InitSdk({devKey}, {appId})");

    public void StartSdk() => calls.Add("AppsFlyer.StartSdk");
}

internal sealed class RecordingFlurryService(List<string> calls) : IFlurryService
{
    public IFlurryBuilder NewBuilder()
    {
        calls.Add("Flurry.NewBuilder");
        return new Builder(calls);
    }

    private sealed class Builder(List<string> calls) : IFlurryBuilder
    {
        public IFlurryBuilder WithCrashReporting(bool enabled) => Add($"WithCrashReporting({enabled})");
        public IFlurryBuilder WithLogEnabled(bool enabled) => Add($"WithLogEnabled({enabled})");
        /// <summary>
        /// Written as a number, so expected texts hold that and not the enum member's name.
        /// </summary>
        public IFlurryBuilder WithLogLevel(FlurryLogLevel level) => Add($"WithLogLevel({(int)level})");
        public IFlurryBuilder WithMessaging(bool enabled, object? listener = null) => Add($"WithMessaging({enabled}, listener: {listener is not null})");
        public void Build(string apiKey) => calls.Add($"Flurry.Build({apiKey})");

        private Builder Add(string call)
        {
            // The prefix is added here, so WithLogEnabled(true) is recorded as
            // "Flurry.WithLogEnabled(True)"; returning the same builder keeps the chain going.
            calls.Add("Flurry." + call);
            return this;
        }
    }
}
