/*
 * Checks when the analytics starters call their SDKs: Facebook through a startup routine,
 * AppsFlyer and Flurry through components placed in a scene. The constructor swaps in the
 * recorders and registers the Facebook routine before a test loads its scene, and the tests then
 * drive loads, frames, pauses and enabling, and compare the recorded calls. Since that routine
 * also acts in the AppsFlyer and Flurry tests, they strip the Facebook entries first. The last
 * test uses a runtime of its own to reach the desktop services.
 */
using Velt.Engine;
using VeltFramework.Analytics;

namespace Velt.Game.Tests.Flow.Analytics;

public sealed class StartupReporterTests : IDisposable
{
    private readonly GameFixture _game = new();
    private readonly RecordingAnalyticsServices _services;

    public StartupReporterTests()
    {
        _services = new RecordingAnalyticsServices(_game.Runtime);
        _game.Runtime.AddStartupRoutine(FacebookInitializer.CheckFBAndCreateIfNeeded);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Takes at most one initializer from each root, so two below the same root would count as one.
    /// Inactive objects are included, because a switched-off initializer still has to be seen.
    /// </summary>
    private List<FacebookInitializer> AllInitializers()
    {
        var found = new List<FacebookInitializer>();
        // The kept scene is searched as well, or an object that outlives a reload would be missed.
        var scenes = _game.Runtime.Scenes.LoadedScenes.Append(_game.Runtime.Scenes.Kept);
        foreach (var scene in scenes)
        {
            foreach (var root in scene.RootObjects)
            {
                var f = root.GetComponentInChildren<FacebookInitializer>(includeInactive: true);
                if (f is not null) found.Add(f);
            }
        }
        return found;
    }

    [Fact]
    public void A_first_scene_without_an_initializer_gets_one_FBInitializer_that_lasts_through_scene_reloads()
    {
        _game.Load(new CodeScene("Game", s => s.CreateObject("Menu")));

        var made = Assert.Single(AllInitializers());
        Assert.Equal(FacebookInitializer.ObjectName, made.SceneObject.Name);
        Assert.Equal(["Facebook.Init(callback: True, hide: False, auth: null)", "Facebook.ActivateApp"], _services.Calls);

        _game.Runtime.Scenes.Load("Game");
        // Gives the requested reload time to happen before the same instance is looked for again;
        // the call count staying at 2 shows that nothing was initialised a second time.
        _game.Frames(2);

        Assert.Same(made, Assert.Single(AllInitializers()));
        Assert.False(made.IsDestroyed);
        Assert.Equal(2, _services.Calls.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_first_scene_that_holds_an_initializer_enabled_or_not_gets_none_added(bool enabled)
    {
        // The disabled case matters: a search for enabled components alone would miss this one and
        // add a second.
        var scene = _game.Load(new CodeScene("Game", s => s.CreateObject("Designer placed").AddComponent(new FacebookInitializer { Enabled = enabled })));

        var only = Assert.Single(AllInitializers());
        Assert.Equal("Designer placed", only.SceneObject.Name);
        Assert.Same(scene, only.SceneObject.Scene);
    }

    /// <summary>
    /// With success, the first ActivateApp comes from the initialisation and the two pause and
    /// resume pairs add one each: 1 + 2 = 3. After a failed initialisation the same resumes add
    /// none.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "Init", "ActivateApp", "ActivateApp", "ActivateApp" })]
    [InlineData(false, new[] { "Init" })]
    public void Each_resume_activates_the_app_once_and_only_after_a_successful_initialisation(bool succeeds, string[] expected)
    {
        _services.Facebook.InitSucceeds = succeeds;
        _game.Load(new CodeScene("Game", _ => { }));

        _game.Runtime.SetApplicationPaused(true);
        _game.Runtime.SetApplicationPaused(true); // no change: nothing heard
        _game.Runtime.SetApplicationPaused(false);
        _game.Frames(1);
        _game.Runtime.SetApplicationPaused(true);
        _game.Runtime.SetApplicationPaused(false);

        // Cuts each entry down to its method name: "Facebook.Init(callback: True, ...)" becomes
        // "Init".
        Assert.Equal(expected, _services.Calls.Select(c => c.Split('(')[0].Replace("Facebook.", "", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_enabling_of_the_AppsFlyer_reporter_initialises_then_starts_the_sdk_with_its_keys()
    {
        AppsflyerReporter reporter = null!;
        _game.Load(new CodeScene("Game", s => reporter = (AppsflyerReporter)s.CreateObject("AppsFlyer").AddComponent(
            new AppsflyerReporter().With("devKey", "dev-123").With("appId", "app-9"))));
        _services.Calls.RemoveAll(c => c.StartsWith("Facebook", StringComparison.Ordinal));

        // The load was the first enabling. Switching the component off and on is the second, and
        // doing the same to its object is the third, which gives three pairs of calls.
        reporter.Enabled = false;
        reporter.Enabled = true;
        reporter.SceneObject.SetActive(false);
        reporter.SceneObject.SetActive(true);

        string[] once = ["AppsFlyer.InitSdk(dev-123, app-9)", "AppsFlyer.StartSdk"];
        Assert.Equal([.. once, .. once, .. once], _services.Calls);
    }

    [Fact]
    public void The_Flurry_reporter_builds_once_on_its_first_enabling_in_order_then_logs_that_flurry_is_up()
    {
        FlurryReporter reporter = null!;
        _game.Load(new CodeScene("Game", s => reporter = (FlurryReporter)s.CreateObject("Flurry").AddComponent(new FlurryReporter().With("FLURRY_API_KEY", "flurry-key"))));
        _services.Calls.RemoveAll(c => c.StartsWith("Facebook", StringComparison.Ordinal));
        Assert.Empty(_services.Calls); // first enabled runs before the first frame, not inside the load

        _game.Frames(1);
        // Enabling again must not build again, so the list below still holds one chain of six
        // calls.
        reporter.Enabled = false;
        reporter.Enabled = true;
        _game.Frames(2);

        Assert.Equal(
            ["Flurry.NewBuilder", "Flurry.WithCrashReporting(True)", "Flurry.WithLogEnabled(True)", "Flurry.WithLogLevel(2)",
             "Flurry.WithMessaging(True, listener: False)", "Flurry.Build(flurry-key)"],
            _services.Calls);
        Assert.Single(_game.Written, e => e is { Level: LogLevel.Information, Message: "Flurry Initialized" });
    }

    [Fact]
    public void The_desktop_services_count_their_calls_and_never_write_a_key_to_the_log()
    {
        // A fresh runtime still has its desktop services, which the casts below rely on; the
        // fixture's runtime had them replaced by recorders.
        using var runtime = new EngineRuntime();
        var lines = new List<string>();
        runtime.Log.AddSink(e => lines.Add(e.Message));
        var appsFlyer = (DesktopAppsFlyerService)runtime.Analytics.AppsFlyer;
        var flurry = (DesktopFlurryService)runtime.Analytics.Flurry;

        appsFlyer.InitSdk("secret-dev-key", "secret-app-id");
        appsFlyer.InitSdk("secret-dev-key", "secret-app-id");
        flurry.NewBuilder().WithLogLevel(FlurryLogLevel.Verbose).Build("secret-flurry-key");

        Assert.Equal(2, appsFlyer.Calls["InitSdk"]);
        // A method that was not called reads as zero instead of throwing.
        Assert.Equal(0, appsFlyer.Calls["StartSdk"]);
        Assert.Equal(1, flurry.Calls["Build"]);
        // Five calls were made: InitSdk twice, NewBuilder, WithLogLevel and Build. The count also
        // keeps the next check from passing on an empty log.
        Assert.Equal(5, lines.Count);
        // The keys and the app id all contain "secret", so one search covers them.
        Assert.DoesNotContain(lines, l => l.Contains("secret", StringComparison.Ordinal));
    }
}
