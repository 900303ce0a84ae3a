using System.Runtime;
using Velt.Engine;

namespace Velt.Engine.Tests.Core;

/// <summary>
/// A crowd's scene loaded again after itself: its set-up runs without collections, from the single
/// load to the end of the frame that completes the level's load, and the collector runs again after.
/// </summary>
public sealed class SetUpCollectionTests : IDisposable
{
    // Past the large unload (objects and components) and the smallest set-up worth a region.
    private const int Crowd = 12_000;
    private readonly EngineRuntime _rt = new();
    private readonly List<string> _seen = [];

    public SetUpCollectionTests()
    {
        _rt.Scenes.SetBuildList([
            new CodeScene("Crowd", s =>
            {
                for (int i = 0; i < Crowd; i++) s.CreateObject("runner").AddComponent<Marker>();
            }),
            new CodeScene("Level", s => s.CreateObject("track")),
            new CodeScene("Menu", s => s.CreateObject("menu")),
        ]);
        _rt.Scenes.SceneLoaded += (scene, _) => _seen.Add($"{scene.Name} built, held {_rt.Scenes.SetUp.HoldsRegion}");
    }

    public void Dispose() => _rt.Dispose();

    private sealed class Marker : Component;

    private void SetUpRace()
    {
        _rt.Scenes.LoadNow("Crowd");
        _rt.Scenes.LoadAdditiveAsync("Level");
        _rt.RunFrame(1 / 60.0);
    }

    [Fact]
    public void A_set_up_after_a_large_unload_holds_the_collector_off_until_its_loads_complete_and_no_longer()
    {
        SetUpRace();
        Assert.True(_rt.Scenes.SetUp.LastSetUpBytes >= SetUpCollections.MinRegionBytes);
        _seen.Clear();

        _rt.Scenes.LoadNow("Crowd");
        // Still setting up: the level is to come, with the first-enabled moments of the crowd.
        Assert.True(_rt.Scenes.SetUp.InProgress);
        _rt.Scenes.LoadAdditiveAsync("Level");
        _rt.RunFrame(1 / 60.0);
        Assert.Equal(["Crowd built, held True", "Level built, held True"], _seen);
        Assert.False(_rt.Scenes.SetUp.InProgress);
        Assert.False(_rt.Scenes.SetUp.HoldsRegion);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);

        // After a small scene the crowd (its unload small) is built as a first one is.
        _rt.Scenes.LoadNow("Menu");
        _rt.RunFrame(1 / 60.0);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        _seen.Clear();
        SetUpRace();
        Assert.Equal(["Crowd built, held False", "Level built, held False"], _seen);
    }

    [Fact]
    public void A_runtime_disposed_while_setting_up_lets_the_collector_run_again()
    {
        SetUpRace();
        _rt.Scenes.LoadNow("Crowd");
        Assert.True(_rt.Scenes.SetUp.HoldsRegion);
        _rt.Dispose();
        Assert.False(_rt.Scenes.SetUp.HoldsRegion);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }
}
