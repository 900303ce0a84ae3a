using System.Numerics;
using System.Text.Json;
using Tessera;
using Velt.Engine;

namespace VeltRace.Tests.Rendering;

/// <summary>The shipped themes and textures: the theme moving on over races, a texture file gone missing, the first race's hint.</summary>
public sealed class ThemeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-themes-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static Dictionary<string, int> Stored(string file) => JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(file))!;

    [Fact]
    public void Six_headless_races_leave_the_stored_theme_moved_on()
    {
        string settings = Path.Combine(_dir, "settings.json");
        var run = HostRun.Of("--headless", "--autoplay", "skilled", "--races", "6", "--seed", "1", "--settings", settings);

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal(6, run.Stdout.Split('\n').Count(l => l.StartsWith("{\"race\":", StringComparison.Ordinal)));
        // Virtual levels 0 and 3 each move it on, and a replayed level moves it again.
        Assert.InRange(Stored(settings)["_zone_color"], 1, 3);
    }

    [Fact]
    public void A_texture_named_by_the_content_without_its_file_is_a_content_error()
    {
        string copy = Path.Combine(_dir, "content");
        RepoFiles.CopyTree(RepoFiles.ContentFolder, copy);
        File.Delete(Path.Combine(copy, "textures", "road-planks.png"));

        var stdout = new StringWriter();
        int code = Program.Run(["check-content", "--content", copy], stdout, new StringWriter());

        Assert.Equal(1, code);
        // Each place that names the texture says so: the road themes and the chapter map's card of that road.
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains(lines, l => l.Contains("assets/themes.json: $.assets[0].fields.elements[0].materialProps.textures[1]: no texture named 'road-planks'", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("assets/progression.json: $.assets[0].fields.chapters[1].Road: no texture named 'road-planks'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_race_shows_the_hold_hint_from_the_first_tap_a_restart_does_not_and_Replay_hints_brings_it_back()
    {
        using var runtime = new EngineRuntime(new EngineOptions { SettingsPath = Path.Combine(_dir, "settings.json") });
        var library = ContentLibrary.Load(RepoFiles.ContentFolder, runtime);
        int loaded = 0;
        library.FindAsset<GameEvent>("OnLevelLoaded")!.AddListener(() => loaded++);
        runtime.AddStartupRoutines(typeof(GameManager).Assembly);
        runtime.Scenes.LoadNow("Game");
        // The prompt names the run key; without a window to name it, the default one.
        const string Hint = "Hold Space or the mouse button to run, let go to stop";

        // A tap in the very frame after the level is announced, as quick as the bot's.
        Frames(runtime, 30, () => loaded == 1);
        runtime.Input.QueueDown(0, new Vector2(640, 360));
        runtime.RunFrame(1 / 60.0);
        Assert.True(Shows(runtime, Hint));
        Assert.True(Shows(runtime, "hint-hand"));
        Frames(runtime, 4 * 60, () => !Shows(runtime, Hint));
        Assert.Equal(1, runtime.Settings.GetInt("tutorial_hold-to-run"));

        Click(runtime, "Restart");
        Frames(runtime, 30, () => loaded == 2);
        runtime.Input.QueueDown(0, new Vector2(640, 360));
        Frames(runtime, 30, () => false);
        Assert.False(Shows(runtime, Hint));

        Click(runtime, "Replay hints");
        Assert.False(runtime.Settings.HasKey("tutorial_hold-to-run"));
        Assert.False(runtime.Settings.HasKey("tutorial_coins"));
    }

    /// <summary>Clicks the button with that text, active or not (the pause and settings panels are shut during a race).</summary>
    private static void Click(EngineRuntime runtime, string text)
    {
        var buttons = new List<Button>();
        foreach (var root in runtime.Scenes.GetSceneByName("Game")!.RootObjects) Collect(root, buttons);
        buttons.First(b => b.Text == text).OnClick.Invoke();
    }

    private static void Collect(SceneObject obj, List<Button> into)
    {
        obj.GetComponents(into);
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, into);
    }

    private static bool Shows(EngineRuntime runtime, string textOrTexture) =>
        runtime.FindComponents<TextLabel>().Exists(l => l.Text == textOrTexture)
        || runtime.FindComponents<ScreenImage>().Exists(i => i.Texture == textOrTexture);

    private static void Frames(EngineRuntime runtime, int most, Func<bool> done)
    {
        for (int i = 0; i < most && !done(); i++) runtime.RunFrame(1 / 60.0);
    }
}
