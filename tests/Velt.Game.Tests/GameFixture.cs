using GameAssets.Scripts;
using Tessera;
using Velt.Engine;
using Velt.Game.Testing;

namespace Velt.Game.Tests;

/// <summary>
/// The flow assets of the game scene in a fresh runtime with the log captured, the eight flow
/// events registered as assets, for tests that build the scene around them.
/// </summary>
internal sealed class GameFixture : FlowFixture
{
    public List<LogEntry> Written { get; }

    /// <param name="platform">Its audio, haptics, network and wall clock, when the test looks at them.</param>
    public GameFixture(int seed = 1, string? settingsPath = null, EngineOptions? platform = null)
        : this([], seed, settingsPath, platform)
    {
    }

    private GameFixture(List<LogEntry> written, int seed, string? settingsPath, EngineOptions? platform)
        : base((platform ?? new EngineOptions()) with { Seed = seed, SettingsPath = settingsPath, LogSinks = [written.Add] }, new GameConfigs { Name = "GameConfigs" })
    {
        Written = written;
        foreach (var e in Events) Runtime.Assets.Add(e);
    }

    /// <summary>Adds an <see cref="EventManager"/> wired to the fixture's events.</summary>
    public EventManager AddEventManager(SceneObject obj)
    {
        var m = NewEventManager();
        obj.AddComponent(m);
        return m;
    }

    public ConfigHandler AddConfigHandler(SceneObject obj)
    {
        var h = new ConfigHandler { Configs = Configs };
        obj.AddComponent(h);
        return h;
    }

    /// <summary>
    /// The flow a level needs, its finish and one AI runner's collider (tagged "AI", placed nowhere):
    /// touch the finish with it to count an arrival.
    /// </summary>
    public (Finish Finish, Collider Ai) AddFlowAndFinish(Scene s)
    {
        AddConfigHandler(s.CreateObject("config"));
        AddEventManager(s.CreateObject("events"));
        var finish = s.CreateObject("finish").AddComponent<Finish>();
        var ai = s.CreateObject("ai");
        ai.Tag = "AI";
        return (finish, ai.AddComponent<BoxCollider>());
    }

    /// <summary>Sets the build list to the given code scenes and loads the first at once.</summary>
    public Scene Load(params CodeScene[] scenes)
    {
        Runtime.Scenes.SetBuildList(scenes);
        return Runtime.Scenes.LoadNow(scenes[0].Name);
    }

    public IEnumerable<string> Messages => Written.Select(e => e.Message);

    public void Frames(int n, double dt = 1 / 60.0)
    {
        for (int i = 0; i < n; i++) Runtime.RunFrame(dt);
    }
}
