/*
 * Checks how data assets written as JSON become variables, references, collections and curves, and
 * which errors or warnings the content library reports. Each test writes one asset file into a
 * temporary content folder, next to two scene files made by the constructor, and then loads or
 * checks that folder. Positions matter in the expectations: report paths carry the index of the
 * asset in the order it was passed, and scene indexes come from the build list. The folder has a
 * unique name per test instance and is deleted on disposal, so tests do not see each other's
 * content.
 */
using Tessera;
using Velt.Engine;

namespace Velt.Game.Tests.Events.Variables;

/// <summary>A data asset with reference fields, for content to author.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "Public fields the test content sets by name, as the game's assets have.")]
public sealed class ReferenceHolder : DataAsset
{
    /// <summary>
    /// The loading test fills Plain, Constant, Linked and LongForm from four different JSON
    /// notations for the same field type. The fields start as new objects, so one that the content
    /// leaves out is still not null.
    /// </summary>
    public FloatReference Plain = new();
    public FloatReference Constant = new();
    public FloatReference Linked = new();
    public FloatReference LongForm = new();
    public AnimationCurveReference Curve = new();
}

public sealed class VariableContentTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velt-vars-" + Guid.NewGuid().ToString("N"));

    public VariableContentTests()
    {
        // These two scenes form the build list the tests count on: Level1 gets index 1, and any
        // other scene name, such as Level9, is outside the list.
        Write("scenes/Game.json", """{"scene": "Game", "objects": []}""");
        Write("scenes/Level1.json", """{"scene": "Level1", "objects": []}""");
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Creates the folders on the way to the file and replaces a file that already exists.
    /// </summary>
    private void Write(string file, string json)
    {
        string full = Path.Combine(_dir, file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }

    /// <summary>
    /// Wraps the given objects in one array, so the first argument is reported as assets[0], the
    /// second as assets[1] and so on. With two dollar signs in front of the string, single braces
    /// are literal JSON and double ones mark the inserted value.
    /// </summary>
    private void WriteAssets(params string[] assets) => Write("assets/a.json", $$"""{"assets": [{{string.Join(",\n", assets)}}]}""");

    /// <summary>
    /// Aspect is clamped to the range 1 to 3 and starts at 1.5, which is what both references to it
    /// must read. The curve runs from (0, 0) to (2, 2) with a slope of 1 at both ends, so it is a
    /// straight line and gives 0.5 at time 0.5.
    /// </summary>
    [Fact]
    public void Variables_references_collections_and_curves_load_from_their_short_forms()
    {
        WriteAssets(
            """{"type": "FloatVariable", "name": "Aspect", "fields": {"_value": 1.5, "_isClamped": true, "_minClampedValue": 1, "_maxClampedValue": 3}}""",
            """{"type": "SceneVariable", "name": "First", "fields": {"_value": "Level1"}}""",
            """{"type": "Color32Variable", "name": "Tint", "fields": {"_value": "#ff8000"}}""",
            """{"type": "FloatCollection", "name": "Steps", "fields": {"_list": [1, 2.5, 4]}}""",
            """{"type": "SceneCollection", "name": "Levels", "fields": {"_list": [{"asset": "First"}]}}""",
            """
            {"type": "ReferenceHolder", "name": "Holder", "fields": {
              "Plain": 2.5, "Constant": {"constant": 3}, "Linked": {"asset": "Aspect"}, "LongForm": {"variable": {"asset": "Aspect"}},
              "Curve": {"constant": {"Keys": [{"Time": 0, "Value": 0, "OutSlope": 1}, {"Time": 2, "Value": 2, "InSlope": 1}]}}}}
            """);
        using var rt = new EngineRuntime();
        var library = ContentLibrary.Load(_dir, rt);
        var aspect = library.FindAsset<FloatVariable>("Aspect")!;
        var first = library.FindAsset<SceneVariable>("First")!;
        var holder = library.FindAsset<ReferenceHolder>("Holder")!;

        Assert.Equal((1, true), (first.Value!.SceneIndex, first.Value.IsSceneEnabled));
        Assert.Equal(new Color32(255, 128, 0), library.FindAsset<Color32Variable>("Tint")!.Value);
        Assert.Equal([1f, 2.5f, 4f], library.FindAsset<FloatCollection>("Steps")!.ToArray());
        // The collection must hold the very object found by name, not an equal copy, so that a
        // change to the variable is seen through both.
        Assert.Same(first, Assert.Single(library.FindAsset<SceneCollection>("Levels")!));
        Assert.Equal((2.5f, 3f, 1.5f, 1.5f), (holder.Plain.Value, holder.Constant.Value, holder.Linked.Value, holder.LongForm.Value));
        Assert.Equal(0.5f, holder.Curve.Value!.Evaluate(0.5f), 5);
        // Writing through a linked reference goes to the shared variable and passes its clamp: 9
        // is above the maximum, so Aspect stores 3.
        holder.Linked.Value = 9f;
        Assert.Equal(3f, aspect.Value);
        Assert.Empty(ContentLibrary.CheckWithWarnings(_dir).Warnings);
    }

    /// <summary>
    /// The asset under test comes second, after the Count variable that some cases point to, hence
    /// assets[1] in the paths. The path goes as deep as the faulty value: a wrong link in the short
    /// form stops at the field, the long form adds .variable, and in the colour case the 300 is the
    /// element at index 1.
    /// </summary>
    [Theory]
    [InlineData("""{"type": "ReferenceHolder", "name": "H", "fields": {"Linked": {"asset": "Count"}}}""", "$.assets[1].fields.Linked", "data asset 'Count' is a IntVariable, not a FloatVariable")]
    [InlineData("""{"type": "ReferenceHolder", "name": "H", "fields": {"Linked": {"variable": {"asset": "Count"}}}}""", "$.assets[1].fields.Linked.variable", "data asset 'Count' is a IntVariable, not a FloatVariable")]
    [InlineData("""{"type": "ReferenceHolder", "name": "H", "fields": {"Linked": {"constant": "fast"}}}""", "$.assets[1].fields.Linked.constant", "expected a number")]
    [InlineData("""{"type": "ReferenceHolder", "name": "H", "fields": {"Linked": {"speed": 1}}}""", "$.assets[1].fields.Linked", """expected {"constant": ...}, {"variable": {"asset": "Name"}}, {"asset": "Name"} or the constant itself""")]
    [InlineData("""{"type": "FloatVariable", "name": "F", "fields": {"_value": "fast"}}""", "$.assets[1].fields._value", "expected a number")]
    [InlineData("""{"type": "Color32Variable", "name": "C", "fields": {"_value": [255, 300, 0]}}""", "$.assets[1].fields._value[1]", "expected a whole number from 0 to 255")]
    public void A_value_or_variable_of_the_wrong_kind_is_an_error_with_file_and_path(string asset, string path, string message)
    {
        WriteAssets("""{"type": "IntVariable", "name": "Count"}""", asset);
        // Comparing with a list of one also shows that a single mistake does not set off further
        // errors.
        Assert.Equal([new ContentError("assets/a.json", path, message)], ContentLibrary.Check(_dir));
    }

    /// <summary>
    /// Even has equal bounds, which is a valid range, so assets[1] is missing from the warnings.
    /// OnlyMin sets a minimum of 1 and leaves the maximum at 0, which turns its range around
    /// without the content ever naming a maximum.
    /// </summary>
    [Fact]
    public void A_clamp_range_turned_around_or_a_scene_outside_the_build_list_loads_with_a_warning()
    {
        WriteAssets(
            """{"type": "IntVariable", "name": "Lives", "fields": {"_isClamped": true, "_minClampedValue": 10, "_maxClampedValue": 5}}""",
            """{"type": "FloatVariable", "name": "Even", "fields": {"_minClampedValue": 2, "_maxClampedValue": 2}}""",
            """{"type": "ShortVariable", "name": "OnlyMin", "fields": {"_minClampedValue": 1}}""",
            """{"type": "SceneVariable", "name": "Later", "fields": {"_value": "Level9"}}""");
        var report = ContentLibrary.CheckWithWarnings(_dir);
        Assert.Empty(report.Errors);
        Assert.Equal(
            [
                "assets/a.json: $.assets[0].fields._minClampedValue: warning: the clamp range's minimum 10 is above its maximum 5: a value below 10 stores 10 and any other stores 5",
                "assets/a.json: $.assets[2].fields._minClampedValue: warning: the clamp range's minimum 1 is above its maximum 0: a value below 1 stores 1 and any other stores 0",
                "assets/a.json: $.assets[3].fields._value: warning: scene 'Level9' is not in the build list, so its index stays -1",
            ],
            report.Warnings.Select(w => w.ToString()));

        // Confirms that the behaviour the warning describes is what happens at run time: 7 is
        // below the minimum of 10, so 10 is stored, although that is above the maximum of 5.
        using var rt = new EngineRuntime();
        var lives = ContentLibrary.Load(_dir, rt).FindAsset<IntVariable>("Lives")!;
        lives.Value = 7;
        Assert.Equal(10, lives.Value);
    }
}
