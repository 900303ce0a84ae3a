/*
 * Checks which colour theme the game world shows in a race and when the stored theme moves on.
 * Build writes the settings, creates a one-level system and registers a scene with the handler
 * and, if wanted, a camera. Race loads that scene, runs a frame and reads the theme index back
 * from the water colour. The runtime lives through a whole test, so the stored theme carries over
 * from one race to the next.
 */
using GameAssets.Scripts;
using GameAssets.Scripts.Level;
using Tessera;
using Velt.Engine;

namespace Velt.Game.Tests.Levels;

public sealed class CostumeZoningHandlerTests : IDisposable
{
    private const int Themes = 4;
    private readonly List<LogEntry> _log = [];
    private readonly EngineRuntime _rt;
    private readonly Material _water = new() { Name = "Water" };
    private GameLevelSystem _levels = null!;
    private Camera _camera = null!;

    public CostumeZoningHandlerTests() => _rt = new EngineRuntime(new EngineOptions { LogSinks = [_log.Add] });

    public void Dispose() => _rt.Dispose();

    // Theme k is told apart by its red channel in each of the four colours.
    private static ColorRgba Sky(int k) => new(k / 10f, 0.5f, 1f);
    private static ColorRgba Base(int k) => new(k / 10f, 0.2f, 0.6f);
    private static ColorRgba Horizon(int k) => new(k / 10f, 0.8f, 0.9f);
    private static ColorRgba Fog(int k) => new(k / 10f, 0.7f, 0.7f);

    /// <summary>One level in one chapter, so every step forward counts the virtual level up; the game scene holds a camera and the handler.</summary>
    private void Build(int virtualLevel = 0, int? storedTheme = null, bool withCamera = true)
    {
        // The settings go in before the level system and the scene exist, as both read their
        // starting values from them.
        _rt.Settings.SetInt("virtualLevel", virtualLevel);
        // With no stored theme the key is left unset, which is the state of a fresh install.
        if (storedTheme is int t) _rt.Settings.SetInt("_zone_color", t);
        _levels = _rt.Assets.Add(new GameLevelSystem()
            .With("levels", new[] { new LevelSystem.SubLevel(new GameLevel()) })
            .With("onLevelPassed", new IntGameEvent())
            .With("onChapterPassed", new IntGameEvent()));
        var themes = Enumerable.Range(0, Themes).ToArray();
        _rt.Scenes.SetBuildList([new CodeScene("Game", s =>
        {
            // Runs on each load, so the field refers to the camera of the latest scene; without a
            // camera it stays null.
            if (withCamera) _camera = s.CreateObject("MainCamera").AddComponent<Camera>();
            s.CreateObject("Themes").AddComponent(new CostumeZoningHandler()
                .With("gameLevelSystem", _levels)
                .With("skyboxColors", themes.Select(Sky).ToArray())
                .With("water01Colors", themes.Select(Base).ToArray())
                .With("water02Colors", themes.Select(Horizon).ToArray())
                .With("fogColors", themes.Select(Fog).ToArray())
                .With("waterMat", _water));
        })]);
    }

    /// <summary>Loads the game scene for one race and returns the theme the world shows.</summary>
    private int Race()
    {
        _rt.Scenes.LoadNow("Game");
        _rt.RunFrame(1 / 60.0);
        // Undoes the k / 10f of the colour helpers; rounding absorbs the float error, so a red of
        // 0.3 gives theme 3.
        int shown = (int)MathF.Round(_water.GetColor("_BaseColor").R * 10);
        // The other colours are compared with the same index, so a mix of two themes fails.
        Assert.Equal(Horizon(shown), _water.GetColor("_HorizonColor"));
        Assert.Equal(Fog(shown), _rt.RenderSettings.FogColor);
        if (EngineObject.IsAlive(_camera)) Assert.Equal(Sky(shown), _camera.BackgroundColor);
        return shown;
    }

    [Fact]
    public void From_a_fresh_install_the_theme_moves_on_after_every_third_virtual_level()
    {
        Build();
        var shown = new List<int>();
        for (int v = 0; v <= 12; v++)
        {
            // Confirms that v and the virtual level keep in step, since the expected list is
            // indexed by it.
            Assert.Equal(v, _levels.VirtualLevelIndexForUI);
            shown.Add(Race());
            _levels.ProceedToNextLevel();
        }
        // The theme is shown first and moved on afterwards. Level 0 shows 0 and stores 1; levels 1
        // to 3 show 1, and level 3 stores 2. Level 9 shows 3, the last theme, and wraps the stored
        // value to 0.
        Assert.Equal([0, 1, 1, 1, 2, 2, 2, 3, 3, 3, 0, 0, 0], shown);
        Assert.DoesNotContain(_log, e => e.Level == LogLevel.Warning);
    }

    // A stored index that the colour arrays do not reach (they were shortened) shows theme 0 with one warning.
    [Theory]
    [InlineData(-1, 0, 0, 0, false)]
    [InlineData(-3, 0, 0, 1, false)]
    [InlineData(3, 3, 3, 0, false)]
    [InlineData(0, 3, 3, 0, false)]
    [InlineData(1, 7, 0, 7, true)]
    [InlineData(0, 4, 0, 1, true)]
    [InlineData(0, -2, 0, 1, true)]
    public void The_stored_theme_is_shown_and_moves_on_only_on_a_multiple_of_the_interval(int virtualLevel, int stored, int shown, int storedAfter, bool warned)
    {
        // With virtual level 1 and stored 7, theme 0 is shown but 7 stays stored, as 1 is no
        // multiple of 3. With level 0 and stored 4, the step starts from the theme shown, so 1 is
        // stored. Negative levels follow the same rule: -3 steps, -1 does not.
        Build(virtualLevel, stored);

        Assert.Equal(shown, Race());
        Assert.Equal(storedAfter, _rt.Settings.GetInt("_zone_color"));
        var warnings = _log.Where(e => e.Level == LogLevel.Warning).ToList();
        // Assert.Single makes a second warning a failure too, and the one allowed must name the
        // settings key.
        if (warned) Assert.Contains("\"_zone_color\"", Assert.Single(warnings).Message, StringComparison.Ordinal);
        else Assert.Empty(warnings);
    }

    [Fact]
    public void Without_a_camera_the_water_and_fog_are_still_coloured()
    {
        // Level 1 is not a multiple of three, so the stored theme 2 is only shown.
        Build(virtualLevel: 1, storedTheme: 2, withCamera: false);
        Assert.Equal(2, Race());
    }
}
