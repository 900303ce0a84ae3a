/*
 * Loads authored JSON content from a temporary folder and checks the assets, prefabs and scenes
 * that come out of it, and the errors when a file is wrong. The constructor writes one valid set
 * of files that refer to each other by name or id. Tests of good content load it and then load a
 * scene by name, while the error tests first edit or add a file. Check reports errors as a list
 * without needing a runtime, and Load throws them together and leaves the runtime empty.
 */
using System.Numerics;

namespace Velt.Engine.Tests.Content;

public sealed class ContentLibraryTests : IDisposable
{
    private readonly EngineRuntime _rt = new();
    private readonly ContentFolder _content = new();

    public ContentLibraryTests()
    {
        // The files depend on each other: Red needs textures/stone.png, Marker and the button in
        // Game need Red, and Level1 needs Marker. The error tests match exact pieces of this text,
        // so a change in wording or spacing here can break their edits.
        _content
            .Write("assets/look.json", """
                {"assets": [
                  {"type": "Material", "name": "Red", "fields": {"Color": "#ff0000", "Texture": "stone"}},
                  {"type": "Velt.Engine.TextAsset", "name": "Names", "fields": {"Text": "Ada\nBo"}}
                ]}
                """)
            .Write("textures/stone.png", "only its name is read here")
            .Write("assets/sound.json", """{"assets": [{"type": "AudioClip", "name": "Beep", "fields": {"SampleRate": 22050}}]}""")
            .Write("prefabs/Marker.json", """
                {"prefab": "Marker", "root": {
                  "tag": "Hand", "layer": "Markers",
                  "components": [
                    {"type": "MeshRenderer", "id": "mesh", "fields": {"Mesh": "sphere", "Materials": [{"asset": "Red"}]}},
                    {"type": "SphereCollider", "id": "collider", "fields": {"Radius": 0.25, "IsTrigger": true}}
                  ],
                  "children": [
                    {"id": "labelObj", "name": "Label", "position": [0, 1, 0],
                     "components": [{"type": "TextLabel", "id": "label", "fields": {"Text": "?", "Color": [1, 1, 0]}}]}
                  ]
                }}
                """)
            .Write("scenes/Game.json", """
                {"scene": "Game", "objects": [
                  {"id": "cam", "name": "Camera", "position": [0, 5, -10], "rotation": [30, 0, 0],
                   "components": [{"type": "Camera", "fields": {"BackgroundColor": "#336699"}}]},
                  {"name": "Button", "components": [{"type": "Button", "fields": {"OnClick": [
                    {"target": {"ref": "cam"}, "operation": "SetActive", "argument": false},
                    {"target": {"ref": "title"}, "operation": "Text", "argument": "clicked"},
                    {"target": {"asset": "Red"}, "operation": "Texture", "argument": "stone"}
                  ]}}]},
                  {"name": "Title", "components": [{"type": "TextLabel", "id": "title", "fields": {"Text": "Velt"}}]}
                ]}
                """)
            .Write("scenes/Level1.json", """
                {"scene": "Level1", "objects": [
                  {"id": "track", "name": "Track", "position": [0, 0, 10], "components": [
                    {"type": "SplinePath", "id": "path", "fields": {"Points": [
                      {"Position": [0, 0, 0]},
                      {"Position": [0, 0, 20], "Size": 2, "Type": "Linear"}
                    ]}}
                  ]},
                  {"prefab": "Marker", "id": "m1", "name": "Marker 1", "position": [1, 0, 0],
                   "overrides": {"label.Text": "A", "collider.Radius": 0.5}},
                  {"prefab": "Marker", "id": "m2", "position": [2, 0, 0]},
                  {"name": "Runner", "components": [
                    {"type": "SplineFollower", "fields": {"Spline": {"ref": "track"}, "FollowSpeed": 2}},
                    {"type": "TweenAnimation", "fields": {"Target": {"ref": "m2/labelObj"}, "Kind": "LocalMove", "AutoPlay": false}}
                  ]}
                ]}
                """);
        // Level10 must come after Level9, not after Level1.
        for (int n = 2; n <= 10; n++) _content.Write($"scenes/Level{n}.json", $$"""{"scene": "Level{{n}}", "objects": []}""");
    }

    public void Dispose()
    {
        _rt.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Finds a root object by name. Single throws when the name is missing or occurs twice, so a
    /// test cannot go on with the wrong object.
    /// </summary>
    private static SceneObject Root(Scene scene, string name) => scene.RootObjects.Single(o => o.Name == name);

    [Fact]
    public void Loading_registers_assets_then_prefabs_and_builds_scenes_with_references_overrides_and_spline_points()
    {
        var library = ContentLibrary.Load(_content.Path, _rt);

        // The two assets of look.json come first in the order they are written, then the one of
        // sound.json, then the prefab.
        Assert.Equal(["Red", "Names", "Beep", "Marker"], _rt.Assets.All.Select(a => a.Name));
        Assert.Equal(new ColorRgba(1, 0, 0), library.FindAsset<Material>("Red")!.Color);
        Assert.Equal("Ada\nBo", library.FindAsset<TextAsset>("Names")!.Text);
        Assert.Equal(["Game", .. Enumerable.Range(1, 10).Select(n => $"Level{n}")], library.BuildList.Select(s => s.Name));
        // Game and the ten levels make 11 scenes.
        Assert.Equal(11, _rt.Scenes.SceneCountInBuild);

        var level = _rt.Scenes.LoadNow("Level1");
        var track = Root(level, "Track").GetComponent<SplinePath>()!;
        // The first point gives just a position and the second adds Size and Type; what the file
        // leaves out must equal what FromPosition fills in.
        Assert.Equal(
            [SplinePoint.FromPosition(Vector3.Zero), SplinePoint.FromPosition(new Vector3(0, 0, 20)) with { Size = 2, Type = SplinePointType.Linear }],
            track.Points);

        var m1 = Root(level, "Marker 1");
        // The second marker has no name in the scene file, so it takes the prefab's name.
        var m2 = Root(level, "Marker");
        // Tag and layer come from the prefab's root, the position from the scene's entry.
        Assert.Equal(("Hand", _rt.Layers.IndexOf("Markers"), new Vector3(1, 0, 0)), (m1.Tag, m1.Layer, m1.Transform.Position));
        // An override key is a component id and a field, such as label.Text, and can reach a
        // component on a child. It changes m1 alone: m2 keeps the prefab's "?" and its radius of
        // 0.25.
        Assert.Equal("A", m1.GetComponentInChildren<TextLabel>()!.Text);
        Assert.Equal("?", m2.GetComponentInChildren<TextLabel>()!.Text);
        Assert.Equal(new ColorRgba(1, 1, 0), m2.GetComponentInChildren<TextLabel>()!.Color);
        Assert.Equal((0.5f, 0.25f), (m1.GetComponent<SphereCollider>()!.Radius, m2.GetComponent<SphereCollider>()!.Radius));
        // Each copy is made fresh: the same asset, but lists of its own.
        var mesh1 = m1.GetComponent<MeshRenderer>()!;
        var mesh2 = m2.GetComponent<MeshRenderer>()!;
        Assert.Same(library.FindAsset<Material>("Red"), mesh1.Material);
        Assert.NotSame(mesh1.Materials, mesh2.Materials);

        var runner = Root(level, "Runner");
        // The reference names the object "track", but the field takes a SplinePath, so it resolves
        // to that component on the object.
        Assert.Same(track, runner.GetComponent<SplineFollower>()!.Spline);
        Assert.Equal(2f, runner.GetComponent<SplineFollower>()!.FollowSpeed);
        // The id m2/labelObj leads through the prefab copy m2 to the object labelObj inside it,
        // which sets apart the ids of two copies of one prefab.
        Assert.Same(m2.Transform.Children[0], runner.GetComponent<TweenAnimation>()!.Target);

        // A prefab made at run time is a fresh copy with the prefab's own values.
        var copy = library.FindPrefab("Marker")!.Instantiate(level);
        Assert.Equal(("Marker", "?"), (copy.Name, copy.GetComponentInChildren<TextLabel>()!.Text));
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void Callback_lists_call_their_targets_with_fixed_arguments_converted_to_what_the_operation_takes()
    {
        ContentLibrary.Load(_content.Path, _rt);
        var game = _rt.Scenes.LoadNow("Game");
        var camera = Root(game, "Camera");
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 6);
        // The file gives rotation in degrees, so 30 about X is π/6. A dot product above 0.9999
        // means the two rotations differ by less than about 1.7 degrees.
        Assert.True(Quaternion.Dot(expected, camera.Transform.Rotation) > 0.9999f);

        // One click runs three callbacks whose targets are an object, a component and an asset.
        // The component "title" stands later in the file than the button, so references must also
        // resolve forwards.
        Root(game, "Button").GetComponent<Button>()!.Click();

        Assert.False(camera.ActiveSelf);
        Assert.Equal("clicked", Root(game, "Title").GetComponent<TextLabel>()!.Text);
        Assert.Equal("stone", _rt.Assets.Find<Material>("Red")!.Texture);
    }

    /// <summary>
    /// Each row replaces one piece of a valid file and names the JSON path and the start of the
    /// message expected for it. Malformed JSON has an empty path, as there is no parsed document to
    /// point into. Its position counts from 1: without the comma, {"scene": "Level1" fills 18
    /// bytes, a space is the 19th, and the unexpected quote is byte 20.
    /// </summary>
    [Theory]
    [InlineData("scenes/Level1.json", "\"SplineFollower\"", "\"SplineFolower\"", "$.objects[3].components[0].type", "unknown type 'SplineFolower'")]
    [InlineData("scenes/Level1.json", "\"TweenAnimation\"", "\"System.Text.StringBuilder\"", "$.objects[3].components[1].type", "unknown type 'System.Text.StringBuilder'")]
    [InlineData("scenes/Level1.json", "\"FollowSpeed\"", "\"FollowSpeeed\"", "$.objects[3].components[0].fields.FollowSpeeed", "SplineFollower has no authored field 'FollowSpeeed'")]
    [InlineData("scenes/Level1.json", "\"FollowSpeed\": 2", "\"FollowSpeed\": \"fast\"", "$.objects[3].components[0].fields.FollowSpeed", "expected a number")]
    [InlineData("scenes/Level1.json", "{\"ref\": \"track\"}", "{\"ref\": \"trak\"}", "$.objects[3].components[0].fields.Spline", "no object with id 'trak' in this file")]
    [InlineData("scenes/Level1.json", "{\"ref\": \"track\"}", "{\"ref\": \"m1\"}", "$.objects[3].components[0].fields.Spline", "'m1' has no SplinePath component")]
    [InlineData("scenes/Level1.json", "\"label.Text\"", "\"lable.Text\"", "$.objects[1].overrides['lable.Text']", "prefab 'Marker' has no component with id 'lable'")]
    [InlineData("scenes/Level1.json", "\"Linear\"", "\"Straight\"", "$.objects[0].components[0].fields.Points[1].Type", "expected one of Smooth, Broken, Linear")]
    [InlineData("scenes/Level1.json", "{\"scene\": \"Level1\",", "{\"scene\": \"Level1\"", "", "malformed JSON at line 1, byte 20")]
    [InlineData("prefabs/Marker.json", "{\"asset\": \"Red\"}", "{\"asset\": \"Blue\"}", "$.root.components[0].fields.Materials[0]", "no data asset named 'Blue'")]
    [InlineData("scenes/Game.json", "\"SetActive\"", "\"GetType\"", "$.objects[1].components[0].fields.OnClick[0].operation", "'GetType' is not a public operation of the game's SceneObject")]
    [InlineData("scenes/Game.json", "\"argument\": \"clicked\"", "\"argument\": 7", "$.objects[1].components[0].fields.OnClick[1].argument", "expected a string")]
    [InlineData("assets/sound.json", "22050", "2.5", "$.assets[0].fields.SampleRate", "expected a whole number")]
    [InlineData("assets/look.json", "\"Texture\": \"stone\"", "\"Texture\": \"stones\"", "$.assets[0].fields.Texture", "no texture named 'stones': textures/stones.png does not exist")]
    public void A_broken_file_is_reported_with_its_file_and_json_path_and_nothing_is_loaded(string file, string from, string to, string path, string message)
    {
        _content.Edit(file, from, to);

        var errors = ContentLibrary.Check(_content.Path);
        // One mistake must give exactly one error, with no further ones caused by it.
        var error = Assert.Single(errors);
        Assert.Equal((file, path), (error.File, error.JsonPath));
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);

        // Load finds the same errors and must refuse before it registers anything, so the asset
        // list and the build list are both still empty afterwards.
        var refused = Assert.Throws<ContentException>(() => ContentLibrary.Load(_content.Path, _rt));
        Assert.Equal(errors, refused.Errors);
        Assert.Empty(_rt.Assets.All);
        Assert.Equal(0, _rt.Scenes.SceneCountInBuild);
    }

    [Fact]
    public void Checking_reports_every_error_of_every_file_not_only_the_first()
    {
        // Two mistakes in one component, one in a prefab and one in the numbering of the levels
        // show that checking goes on after an error within a file as well as between files.
        _content.Edit("scenes/Level1.json", "\"FollowSpeed\"", "\"FollowSpeeed\"");
        _content.Edit("scenes/Level1.json", "{\"ref\": \"track\"}", "{\"ref\": \"trak\"}");
        _content.Edit("prefabs/Marker.json", "\"Radius\": 0.25", "\"Radius\": true");
        // The fixture ends at Level10, so Level12 leaves a gap; the error is placed at the name of
        // the scene after the gap.
        _content.Write("scenes/Level12.json", """{"scene": "Level12"}""");

        var errors = ContentLibrary.Check(_content.Path);

        // Sorting the found pairs makes the comparison independent of the order in which files are
        // checked.
        Assert.Equal(
            [
                ("prefabs/Marker.json", "$.root.components[1].fields.Radius"),
                ("scenes/Level1.json", "$.objects[3].components[0].fields.FollowSpeeed"),
                ("scenes/Level1.json", "$.objects[3].components[0].fields.Spline"),
                ("scenes/Level12.json", "$.scene"),
            ],
            errors.Select(e => (e.File, e.JsonPath)).Order());
        Assert.Contains("Level11 is missing", errors.Single(e => e.File == "scenes/Level12.json").Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_whose_component_refuses_a_value_is_refused_whole()
    {
        _content.Write("scenes/Level2.json", """
            {"scene": "Level2", "objects": [
              {"name": "Before", "components": [{"type": "TextLabel"}]},
              {"name": "Capsule", "components": [{"type": "CapsuleCollider", "fields": {"Direction": 5}}]}
            ]}
            """);
        // The value 5 is a valid number for the field, so loading the library succeeds; the
        // component refuses it when the scene is built.
        ContentLibrary.Load(_content.Path, _rt);
        // Level1 has labels but no capsule collider, so a capsule found after the failure could
        // come only from Level2.
        _rt.Scenes.LoadNow("Level1");

        var refused = Assert.Throws<ContentException>(() => _rt.Scenes.LoadNow("Level2"));

        // The error raised while building still carries the file and JSON path of the value.
        var error = Assert.Single(refused.Errors);
        Assert.Equal(("scenes/Level2.json", "$.objects[1].components[0].fields.Direction"), (error.File, error.JsonPath));
        Assert.Null(_rt.Scenes.GetSceneByName("Level2"));
        // "Before" comes ahead of the refused component in the file, so it must be gone too, with
        // no half-built scene left behind.
        Assert.DoesNotContain(_rt.FindComponents<TextLabel>(), l => l.SceneObject.Name == "Before");
        Assert.Empty(_rt.FindComponents<CapsuleCollider>());
    }

    [Fact]
    public void A_missing_content_folder_is_one_message_naming_it()
    {
        string missing = Path.Combine(_content.Path, "nowhere");

        var e = Assert.Throws<ContentException>(() => ContentLibrary.Load(missing, _rt));

        // The whole message is compared, so nothing such as a JSON path may be added around it.
        Assert.Equal($"content folder '{missing}' does not exist", e.Message);
        // Check throws here instead of returning a list, unlike for errors inside files.
        Assert.Throws<ContentException>(() => ContentLibrary.Check(missing));
    }
}
