/*
 * Plays one whole race from the shipped content on a seeded runtime, from the level intro through
 * the cheer gate to the win panel, and counts the gate's event on the way.
 */
using System.Numerics;
using GameAssets.Scripts;
using Tessera;
using Velt.Engine;
using static VeltRace.Tests.ShippedContentTests;

namespace VeltRace.Tests;

/// <summary>What the shipped content wires with raisers: the level intro, the cheer gate and the win panel's cheer.</summary>
public sealed class ShippedRaisersTests
{
    [Fact]
    public void A_won_race_shows_the_intro_passes_the_cheer_gate_once_and_cheers_on_the_win_panel()
    {
        using var runtime = new EngineRuntime(new EngineOptions { Seed = 3 });
        var library = ContentLibrary.Load(RepoFiles.ContentFolder, runtime);
        var manager = library.FindAsset<GameManager>("GameManager")!;
        library.FindAsset<GameConfigs>("GameConfigs")!.MaxPlayerToWinGame = 13;
        int passes = 0;
        library.FindAsset<GameEvent>("OnCheerGatePassed")!.AddListener(() => passes++);
        runtime.AddStartupRoutines(typeof(GameManager).Assembly);
        runtime.Scenes.LoadNow("Game");

        // The intro must be seen before its absence means anything: the next wait alone would pass
        // at once if the text had not appeared yet.
        RunUntil(runtime, 30, () => Shows(runtime, "Warm-up Run"));
        RunUntil(runtime, 3 * 60, () => !Shows(runtime, "Warm-up Run")); // the intro removes itself

        var tap = new Vector2(640, 360);
        runtime.Input.QueueDown(0, tap);
        RunUntil(runtime, 180 * 60, () => manager.IsGameEnded);
        // Counted over the whole race, since the listener was added before the scene loaded.
        Assert.Equal(1, passes);
        RunUntil(runtime, 60, () => runtime.FindComponents<TextLabel>().Exists(l => l.SceneObject.Name == "WinCheer"));
        var cheer = runtime.FindComponents<TextLabel>().Find(l => l.SceneObject.Name == "WinCheer")!;
        Assert.NotEqual("", cheer.Text);
    }
}
