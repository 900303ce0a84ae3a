/*
 * Runs the check-content command on edited copies of the shipped content and compares its exit
 * code and output with the text a row expects. A row names a file, a text to find, its replacement
 * and, for a fault, the line the command must print. The test copies the content into its own
 * temporary folder, makes that one change there and starts the host on the copy, so the shipped
 * content stays as it is. One theory holds changes that must be refused; the other holds extreme
 * values that must pass and still let a headless race finish.
 */
using System.Text;

namespace VeltRace.Tests.Tools;

/// <summary>
/// The content check finds what the game would trip on: copies of the shipped content with one
/// fault each are refused with one line naming the file and path, and those the game can play are
/// passed and play.
/// </summary>
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for a test case, so a row gets its own folder and
    /// does not see another row's edit.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-check-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string CopyOfShippedContent()
    {
        // The copy goes in a subfolder, so the settings file of the second theory lies beside the
        // content and not inside it.
        string copy = Path.Combine(_dir, "content");
        RepoFiles.CopyTree(RepoFiles.ContentFolder, copy);
        return copy;
    }

    /// <summary>
    /// Changes a file as plain text, not as JSON, so the text to find must match the shipped file's
    /// spacing exactly. Replace changes all matches, so that text must also be long enough to pick
    /// out one place when a single error is expected.
    /// </summary>
    private static void Edit(string content, string file, string from, string to)
    {
        string path = Path.Combine(content, file);
        string text = File.ReadAllText(path);
        // Without this, a text that is no longer in the shipped file would leave the copy
        // unchanged, and a row that expects a pass would pass without testing anything.
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    [Theory]
    // A reference a component needs, left out where the prefab is placed: reported at the instance, with the override to add.
    [InlineData("scenes/Level2.json", "\"clap.cameraShake\": {\"ref\": \"zone1/shake\"},", "",
        "scenes/Level2.json: $.objects[0].children[5].children[0]: Clapping 'clap' of prefab 'ClapWall' needs 'cameraShake' (CameraShake): it is not set; set it here with the override \"clap.cameraShake\"")]
    [InlineData("assets/flow.json", "\"onGameWon\": { \"asset\": \"OnGameWin\" },", "",
        "assets/flow.json: $.assets[8]: GameManager needs 'onGameWon' (GameEventBase): it is not set")]
    [InlineData("prefabs/PlayerRunner.json", "\"hitParticle\": { \"prefab\": \"HitEffect\" }", "\"hitParticle\": null",
        "prefabs/PlayerRunner.json: $.root.components[0].fields.hitParticle: hitParticle cannot be null: leave it out for its default, or give Prefab")]
    [InlineData("assets/physics.json", "\"Layers\": [\"Runner\",", "\"Layers\": [\"\", \"Runner\",",
        "assets/physics.json: $.assets[0].fields.Layers: '' is not a layer name: a name is not empty and has no '/'")]
    [InlineData("assets/physics.json", "\"Runner/Prop\"", "\"Runner/Props\"",
        "assets/physics.json: $.assets[0].fields.SeparateLayers: 'Runner/Props' names the layer 'Props', which is not defined")]
    [InlineData("assets/levels.json", "\"fields\": {\"levels\": [{\"levels\": [{\"asset\": \"Level 1\"}",
        "\"fields\": {\"levels\": [{\"levels\": []}, {\"levels\": [{\"asset\": \"Level 1\"}",
        "assets/levels.json: $.assets[28].fields.levels[0]: SubLevel needs 'levels' (Level[]): it is empty")]
    [InlineData("assets/flow.json", "\"AIObstacleCheckInterval\": 0.15", "\"AIObstacleCheckInterval\": 1e300",
        "assets/flow.json: $.assets[9].fields.AIObstacleCheckInterval: 1e300 is out of range for a Single (at most about 3.4e38 either way)")]
    [InlineData("scenes/Game.json", "\"amount\": 8", "\"amount\": 1000000000",
        "scenes/Game.json: $.objects[2].components[0].fields.poolingItems[0].amount: 1000000000 is outside what amount can use: from 0 to 10000")]
    [InlineData("scenes/Level3.json", "\"name\": \"Track\"", "\"name\": \"Tr\u00e9ck\"",
        "scenes/Level3.json: not UTF-8 text at line 71, byte 22: 0xE9 (save the file as UTF-8)")]
    // The map's chapters, their star times and the shop's prices are content, checked like the rest.
    [InlineData("assets/progression.json", "{ \"Name\": \"Old Town Sprint\",", "{ \"Name\": \"\",",
        "assets/progression.json: $.assets[0].fields.chapters[2].Name: the chapter has no name")]
    [InlineData("assets/progression.json", "\"StarSeconds\": [36, 47, 41,", "\"StarSeconds\": [36, 0, 41,",
        "assets/progression.json: $.assets[0].fields.chapters[0].StarSeconds[1]: a star time must be a positive number of seconds, not 0")]
    [InlineData("assets/progression.json", "\"StarSeconds\": [60, 84, 57, 88, 70, 83]", "\"StarSeconds\": [60, 84, 57, 88, 70]",
        "assets/progression.json: $.assets[0].fields.chapters[3].StarSeconds: 5 star times for a chapter of 6 levels: level 6 has none")]
    [InlineData("assets/shop.json", "\"Kind\": \"Shirt\", \"Price\": 120,", "\"Kind\": \"Shirt\",",
        "assets/shop.json: $.assets[0].fields.items[1]: the item has no Price")]
    [InlineData("assets/shop.json", "\"Price\": 150,", "\"Price\": -150,",
        "assets/shop.json: $.assets[0].fields.items[6].Price: a price must be 0 or more coins, not -150")]
    [InlineData("assets/shop.json", "\"Id\": \"blue-cap\"", "\"Id\": \"red-cap\"",
        "assets/shop.json: $.assets[0].fields.items[7].Id: a second item with the id 'red-cap'")]
    [InlineData("assets/music.json", "\"Tempo\": 128,", "\"Tempo\": 1e9,",
        "assets/music.json: $.assets[1].fields.Tempo: 1000000000 is outside 40 to 240")]
    [InlineData("assets/audio.json", "\"Notes\": \"C6 G6 -\"", "\"Notes\": \"C6 G66 -\"",
        "assets/audio.json: $.assets[4].fields.Voices[0].Notes: step 2: 'G66' is not a note from C1 to C8, a chord (C4+E4), x, ., - or |")]
    [InlineData("assets/services.json", "\"collectorUrl\": \"\"", "\"collectorUrl\": \"file:///etc/passwd\"",
        "assets/services.json: $.assets[0].fields.collectorUrl: 'file:///etc/passwd' is not an http or https address: give one such as \"https://reports.example.com/races\", or leave it empty to send nothing")]
    [InlineData("scenes/", "", "",
        "scenes/: no scenes: the game starts with the scene \"Game\" (scenes/Game.json) and plays \"Level1\" and on after it")]
    public void A_fault_the_game_would_trip_on_fails_the_check_with_one_line_naming_it(string file, string from, string to, string line)
    {
        string content = CopyOfShippedContent();
        // The row for missing scenes has no text to replace; the whole folder is removed instead.
        if (file == "scenes/") Directory.Delete(Path.Combine(content, "scenes"), recursive: true);
        else if (to.Contains('\u00e9', StringComparison.Ordinal))
        {
            // A Latin-1 editor's "é": one byte that is not UTF-8.
            string path = Path.Combine(content, file);
            // Edit would not do here: it writes UTF-8, in which this letter becomes the two valid
            // bytes 0xC3 0xA9.
            string text = File.ReadAllText(path).Replace(from, to, StringComparison.Ordinal);
            File.WriteAllBytes(path, Encoding.Latin1.GetBytes(text));
        }
        else Edit(content, file, from, to);

        var run = HostRun.Of("check-content", "--content", content);

        Assert.Equal(1, run.ExitCode);
        // The row's path is relative, so the copy's folder is put before it. Comparing the whole
        // list also fails the row if its one change sets off a second error.
        Assert.Equal([Path.Join(content, line)], run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The count goes to standard error, apart from the errors themselves on standard output.
        Assert.Equal(["velt-race: 1 content error"], run.StderrLines);
    }

    /// <summary>
    /// Both values still fit a Single, which ends at about 3.4e38, unlike the 1e300 refused above.
    /// </summary>
    [Theory]
    // Longer than any run: the obstacle's next beat and the AI's next look never come, and nothing overflows.
    [InlineData("assets/flow.json", "\"AIObstacleCheckInterval\": 0.15", "\"AIObstacleCheckInterval\": 1e30")]
    [InlineData("scenes/Level3.json", "\"handler.intervalSeconds\": 1.5}", "\"handler.intervalSeconds\": 3e38}")]
    public void A_value_the_game_can_use_passes_the_check_and_plays(string file, string from, string to)
    {
        string content = CopyOfShippedContent();
        Edit(content, file, from, to);

        Assert.Equal(0, HostRun.Of("check-content", "--content", content).ExitCode);
        // Level 3 is the scene one of the rows changes. The settings path in the test's folder
        // keeps the run away from the user's own settings.
        var run = HostRun.Of("--headless", "--autoplay", "skilled", "--level", "3", "--content", content, "--settings", Path.Combine(_dir, "settings.json"));
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("\"outcome\"", run.Stdout, StringComparison.Ordinal);
    }
}
