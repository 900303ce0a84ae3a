/*
 * Writes a small set of game content as JSON into a temporary folder and tests it in two ways.
 * Some tests load it into an engine in the test process and look at the resulting assets, objects
 * and spline points; others start the host with check-content or bake-track and compare exit code,
 * output and changed files. The bake test does both: the command rewrites the level, then the
 * engine loads the result. The constructor writes sound content, and a test then breaks or extends
 * its own copy through Edit and Write.
 */
using System.Numerics;
using GameAssets.Scripts;
using R3;
using Tessera;
using Velt.Engine;
using VeltFramework.Game.Utilities;

namespace VeltRace.Tests.Tools;

/// <summary>Game content loaded from JSON, and the check-content and bake-track commands.</summary>
public sealed class ContentCommandTests : IDisposable
{
    /// <summary>
    /// This only names the folder; Write creates it when the constructor puts the first file there.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velt-race-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Writes six files, a number the check's OK line repeats, so adding one here changes the
    /// expected counts below.
    /// </summary>
    public ContentCommandTests()
    {
        // All four of the manager's events are set, because the check refuses a GameManager
        // without onGameWon. Won, lost and ended can share one event, as the tests watch only
        // OnGameStart.
        Write("assets/flow.json", """
            {"assets": [
              {"type": "GameAssets.Scripts.GameConfigs", "name": "GameConfigs", "fields": {"MovementSpeed": 4, "aiSkins": ["red", "blue"]}},
              {"type": "Tessera.GameEvent", "name": "OnGameStart"},
              {"type": "Tessera.GameEvent", "name": "OnGameEnd"},
              {"type": "GameManager", "name": "GameManager", "fields": {"onGameStarted": {"asset": "OnGameStart"}, "onGameWon": {"asset": "OnGameEnd"}, "onGameLost": {"asset": "OnGameEnd"}, "onGameEnded": {"asset": "OnGameEnd"}}}
            ]}
            """);
        Write("prefabs/HitEffect.json", """{"prefab": "HitEffect", "root": {"components": [{"type": "EffectLifetime", "fields": {"Seconds": 0.5}}]}}""");
        // The guide points are children at local z 1 and 4, so where they end up in the world
        // depends on how a level places and turns the prefab.
        Write("prefabs/Platform.json", """
            {"prefab": "Platform", "root": {
              "components": [{"type": "PlatformInfo", "id": "info", "fields": {"Points": [{"ref": "p0"}, {"ref": "p1"}]}}],
              "children": [{"id": "p0", "position": [0, 0, 1]}, {"id": "p1", "position": [0, 0, 4]}]
            }}
            """);
        // This platform gives its part of the track by a spline in place of guide points.
        // TangentOut is a position, not an offset: the handle at z 2 lies 2 units from its point
        // at z 0.
        Write("prefabs/Curve.json", """
            {"prefab": "Curve", "root": {
              "components": [
                {"type": "SplinePath", "id": "own", "fields": {"Points": [{"Position": [1, 0, 0], "TangentOut": [1, 0, 2], "Type": "Broken"}]}},
                {"type": "PlatformInfo", "fields": {"Spline": {"ref": "own"}}}
              ]
            }}
            """);
        Write("scenes/Game.json", """
            {"scene": "Game", "objects": [
              {"name": "Pool", "components": [{"type": "PoolingSystem", "fields": {"poolingItems": [{"template": {"prefab": "HitEffect"}, "amount": 3}]}}]},
              {"name": "Config", "components": [{"type": "ConfigHandler", "fields": {"Configs": {"asset": "GameConfigs"}}}]},
              {"name": "Start", "components": [{"type": "Button", "fields": {"OnClick": [{"target": {"asset": "GameManager"}, "operation": "StartGame"}]}}]}
            ]}
            """);
        // The track holds one stale point and sits at y 1 while the platforms sit at y 0, so a
        // bake must both drop the old point and allow for the track's own position. The order of
        // platformInfos, A then B, is the order of the baked points.
        Write("scenes/Level1.json", """
            {
              "scene": "Level1",
              "objects": [
                {"id": "track", "name": "Track", "position": [0, 1, 0], "components": [
                  {"type": "SplinePath", "id": "path", "fields": {"Points": [{"Position": [99, 99, 99]}]}}
                ]},
                {"prefab": "Platform", "id": "a", "name": "A", "position": [0, 0, 0], "rotation": [0, 90, 0]},
                {"prefab": "Curve", "id": "b", "name": "B", "position": [0, 0, 10]},
                {"name": "Spline Manager", "components": [
                  {"type": "SplineManager", "fields": {"platformInfos": [{"ref": "a"}, {"ref": "b"}], "splinePath": {"ref": "path"}}}
                ]}
              ]
            }
            """);
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private void Write(string file, string json)
    {
        string full = Path.Combine(_dir, file);
        // WriteAllText does not create missing folders, so assets, prefabs and scenes are made
        // here on first use.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }

    private string Read(string file) => File.ReadAllText(Path.Combine(_dir, file));

    /// <summary>
    /// Stops the test when the text to change is absent, so that it cannot go on with unchanged
    /// content.
    /// </summary>
    private void Edit(string file, string from, string to)
    {
        string text = Read(file);
        Assert.Contains(from, text, StringComparison.Ordinal);
        Write(file, text.Replace(from, to, StringComparison.Ordinal));
    }

    [Fact]
    public void Game_assets_scenes_pools_and_callbacks_load_from_json()
    {
        using var rt = new EngineRuntime();
        var library = ContentLibrary.Load(_dir, rt);
        var configs = library.FindAsset<GameConfigs>("GameConfigs")!;
        Assert.Equal((4f, 10), (configs.MovementSpeed, configs.MaxPlayerToWinGame)); // unset fields keep the code's defaults
        Assert.Equal(["red", "blue"], configs.aiSkins);

        var game = rt.Scenes.LoadNow("Game");
        rt.RunFrame(1 / 60.0);

        Assert.Same(configs, ConfigHandler.Instance.Configs);
        // The one entry in poolingItems gives one list, and its amount of 3 gives three inactive
        // copies of the prefab.
        var pooled = Assert.Single(PoolingSystem.Instance!.PooledItems);
        Assert.Equal(3, pooled.Count);
        Assert.All(pooled, copy => Assert.Equal(("HitEffect", false), (copy.Name, copy.ActiveSelf)));
        Assert.Equal(0.5f, pooled[0].GetComponent<EffectLifetime>()!.Seconds);

        bool started = false;
        // The subscription comes before the click so that the raise is seen. The click finds
        // StartGame by the operation name in the JSON and calls it on the GameManager asset, which
        // raises OnGameStart.
        using var watch = library.FindAsset<GameEvent>("OnGameStart")!.AsObservable().Subscribe(_ => started = true);
        game.RootObjects.Single(o => o.Name == "Start").GetComponent<Button>()!.Click();
        Assert.True(started);
        Assert.True(library.FindAsset<GameManager>("GameManager")!.IsGameStarted);
    }

    [Fact]
    public void Check_content_says_ok_for_sound_content_and_lists_each_error_with_exit_1()
    {
        var ok = HostRun.Of("check-content", "--content", _dir);
        Assert.Equal((0, "content OK (6 files)", ""), (ok.ExitCode, ok.Stdout.Trim(), ok.Stderr));

        // Faults in two files show that the check goes on after the first error. The scene is
        // edited first, yet the expected list has assets before scenes, and the comparison is
        // strict about that order.
        Edit("scenes/Game.json", "\"StartGame\"", "\"Delete\"");
        Edit("assets/flow.json", "\"MovementSpeed\"", "\"MovementSped\"");
        var broken = HostRun.Of("check-content", "--content", _dir);

        Assert.Equal(1, broken.ExitCode);
        Assert.Equal(
            [
                $"{Path.Join(_dir, "assets/flow.json")}: $.assets[0].fields.MovementSped: GameConfigs has no authored field 'MovementSped'",
                $"{Path.Join(_dir, "scenes/Game.json")}: $.objects[2].components[0].fields.OnClick[0].operation: 'Delete' is not a public operation of the game's GameManager that takes no argument",
            ],
            broken.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["velt-race: 2 content errors"], broken.StderrLines);
    }

    [Fact]
    public void Check_content_lists_warnings_and_still_says_ok()
    {
        // With a minimum of 3 above a maximum of 1, a value of 2 is stored as 3 and a value of 5
        // as 1. That is odd but usable, so it is a warning and the exit code stays 0.
        Write("assets/tuning.json", """{"assets": [{"type": "IntVariable", "name": "Lives", "fields": {"_minClampedValue": 3, "_maxClampedValue": 1}}]}""");
        var run = HostRun.Of("check-content", "--content", _dir);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(
            [
                $"{Path.Join(_dir, "assets/tuning.json")}: $.assets[0].fields._minClampedValue: warning: the clamp range's minimum 3 is above its maximum 1: a value below 3 stores 3 and any other stores 1",
                "content OK (7 files, 1 warning)",
            ],
            run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_missing_content_folder_is_one_line_and_exit_1()
    {
        string missing = Path.Combine(_dir, "nowhere");
        // Both commands must refuse the folder in the same words, with nothing else on standard
        // error.
        foreach (var args in new[] { new[] { "check-content", "--content", missing }, ["bake-track", "Level1", "--content", missing] })
        {
            var run = HostRun.Of(args);
            Assert.Equal(1, run.ExitCode);
            Assert.Equal([$"velt-race: content folder '{missing}' does not exist"], run.StderrLines);
        }
    }

    [Fact]
    public void Bake_track_writes_the_platforms_points_into_the_level_and_baking_again_changes_nothing()
    {
        var first = HostRun.Of("bake-track", "Level1", "--content", _dir);
        Assert.Equal((0, ""), (first.ExitCode, first.Stderr));
        // Two guide points from A and one spline point from B make 3.
        Assert.Contains("baked 3 track points", first.Stdout, StringComparison.Ordinal);
        string baked = Read("scenes/Level1.json");

        Assert.Equal(0, HostRun.Of("bake-track", "Level1", "--content", _dir).ExitCode);
        // Comparing the text and not the loaded points means the second bake must keep the
        // formatting too.
        Assert.Equal(baked, Read("scenes/Level1.json"));

        using var rt = new EngineRuntime();
        ContentLibrary.Load(_dir, rt);
        var level = rt.Scenes.LoadNow("Level1");
        var track = level.RootObjects.Single(o => o.Name == "Track").GetComponent<SplinePath>()!;
        var points = track.GetPoints(Space.World);
        // Platform A is turned a quarter about Y, so its local +Z guide points lie along world +X;
        // B's own point is copied with its handles; the stale point is gone.
        Assert.Equal(3, points.Length);
        // A's local (0, 0, 1) and (0, 0, 4) turn into (1, 0, 0) and (4, 0, 0). B stands at z 10,
        // so its point (1, 0, 0) becomes (1, 0, 10) and its handle (1, 0, 2) becomes (1, 0, 12).
        // If the bake ignored the track's own height, y would come back as 1.
        AssertNear(new Vector3(1, 0, 0), points[0].Position);
        AssertNear(new Vector3(4, 0, 0), points[1].Position);
        AssertNear(new Vector3(1, 0, 10), points[2].Position);
        AssertNear(new Vector3(1, 0, 12), points[2].TangentOut);
        Assert.Equal(SplinePointType.Broken, points[2].Type);
        // The rest of the file is as it was.
        Assert.Equal(["Track", "A", "B", "Spline Manager"], level.RootObjects.Select(o => o.Name));
        // Looks at the raw text, because a loaded level would not show whether the rotation kept
        // its spacing.
        Assert.Contains("\"rotation\": [0, 90, 0]", baked, StringComparison.Ordinal);
    }

    [Fact]
    public void Bake_track_names_a_scene_without_a_spline_manager()
    {
        // Game.json is a valid scene, so the missing component is the only reason to fail.
        var run = HostRun.Of("bake-track", "Game", "--content", _dir);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal(["velt-race: scenes/Game.json has no GameAssets.Scripts.SplineManager"], run.StderrLines);
    }

    /// <summary>
    /// Turning a point by 90 degrees in floating point leaves small rounding errors, so an exact
    /// comparison could fail.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
