/*
 * Checks small helper components one by one: a listener for scene loads, a click raiser, a number
 * label and components that destroy things. The tests share nothing but the fixture; Clickable and
 * Press serve the click test. Loads, pointer input and destruction take effect while frames run,
 * so a test first makes its request, then runs frames and then looks at the outcome.
 */
using System.Numerics;
using Tessera;
using Velt.Engine;
using VeltFramework.EventRaisers.SceneEventRaisers;
using VeltFramework.Game.Input;
using VeltFramework.Game.UI;
using VeltFramework.Game.Utilities;

namespace Velt.Game.Tests.Raisers;

public sealed class UtilityRaiserTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Scene_loaded_hears_additive_loads_only_with_the_scene_and_its_mode()
    {
        var loads = new List<LoadedScene>();
        var happened = new SceneLoaded.Event();
        happened.AddListener(loads.Add);
        var game = _f.Load(new CodeScene("Game", _ => { }), new CodeScene("Level1", _ => { }), new CodeScene("Level2", _ => { }));
        var listener = game.CreateObject("listener");
        listener.AddComponent(new SceneLoaded().With("onHappened", happened));
        // The plain load of "Game" below replaces the scene. Without this the listener would go
        // with it and miss Level2.
        listener.KeepAcrossLoads();
        _f.Runtime.Scenes.LoadAdditiveAsync("Level1");
        _f.Frames(2);
        // This load is not additive, so it must leave no entry between Level1 and Level2.
        _f.Runtime.Scenes.Load("Game");
        _f.Frames(1);
        _f.Runtime.Scenes.LoadAdditiveAsync("Level2");
        _f.Frames(2);
        Assert.Equal(["Level1", "Level2"], loads.Select(l => l.Scene.Name));
        Assert.All(loads, l => Assert.Equal(SceneLoadMode.Additive, l.Mode));
    }

    [Fact]
    public void A_press_clicks_the_nearest_collider_under_the_pointer_only()
    {
        var clicks = new List<string>();
        SceneObject front = null!;
        _f.Load(new CodeScene("Game", s =>
        {
            var cam = s.CreateObject("camera");
            cam.Transform.Position = new Vector3(0, 1, -10);
            cam.AddComponent<Camera>();
            // Both boxes lie straight ahead of the camera at the same height, 10 and 15 units
            // away. The nearer one is a trigger, which shows that a trigger takes the press and
            // shields what is behind it.
            front = Clickable(s, "front", new Vector3(0, 1, 0), trigger: true, clicks);
            Clickable(s, "back", new Vector3(0, 1, 5), trigger: false, clicks);
        }));
        var centre = new Vector2(640, 360);

        Press(centre);
        Press(new Vector2(40, 40)); // empty sky
        // With the front box inactive, the same press reaches the back one.
        front.SetActive(false);
        Press(centre);
        Assert.Equal(["front", "back"], clicks);
    }

    /// <summary>
    /// Makes a box whose click runs a callback that raises a probe event, and the probe's listener
    /// adds the name to clicks. The list therefore shows which objects were clicked and in what
    /// order.
    /// </summary>
    private static SceneObject Clickable(Scene s, string name, Vector3 at, bool trigger, List<string> clicks)
    {
        var probe = new GameEvent { Name = name };
        probe.AddListener(() => clicks.Add(name));
        var o = s.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().IsTrigger = trigger;
        o.AddComponent(new OnClick().With("onClicked", new CallbackList().Add(probe, "Raise")));
        return o;
    }

    /// <summary>
    /// Sends down and up in separate frames, so a frame sees the pointer held before it is
    /// released.
    /// </summary>
    private void Press(Vector2 at)
    {
        _f.Runtime.Input.QueueDown(0, at);
        _f.Frames(1);
        _f.Runtime.Input.QueueUp(0, at);
        _f.Frames(1);
    }

    [Theory]
    [InlineData(-42, "-42")]
    [InlineData(0, "0")]
    [InlineData(1234567, "1234567")]
    public void Text_shows_a_number_as_decimal_digits(int number, string shown)
    {
        TextLabel label = null!;
        Text text = null!;
        _f.Load(new CodeScene("Game", s =>
        {
            var o = s.CreateObject("label");
            label = o.AddComponent<TextLabel>();
            text = new Text().With("text", label);
            o.AddComponent(text);
        }));
        text.SetText(number);
        Assert.Equal(shown, label.Text);
        // A string goes to the label unchanged and replaces the number.
        text.SetText("done");
        Assert.Equal("done", label.Text);
    }

    [Fact]
    public void Destroy_utilities_remove_their_targets_at_the_end_of_the_frame_or_after_their_delay()
    {
        SceneObject timed = null!, self = null!;
        DestroyComponent destroyer = null!;
        TextLabel doomed = null!;
        _f.Load(new CodeScene("Game", s =>
        {
            timed = s.CreateObject("timed");
            timed.AddComponent(new DestroyAfter().With("delay", 0.5f));
            self = s.CreateObject("self");
            self.AddComponent<DestroySceneObject>();
            var o = s.CreateObject("holder");
            doomed = o.AddComponent<TextLabel>();
            destroyer = new DestroyComponent().With("componentToDestroy", doomed);
            o.AddComponent(destroyer);
        }));
        // Runs a frame first, so the timed object's delay has begun before its component is
        // switched off.
        _f.Frames(1);
        timed.GetComponent<DestroyAfter>()!.Enabled = false; // started when first enabled: not cancelled
        self.GetComponent<DestroySceneObject>()!.Destroy();
        destroyer.Destroy();
        // Destroy is a request carried out at the end of the frame, so the label is still alive
        // right after the call.
        Assert.False(doomed.IsDestroyed);
        _f.Frames(1);
        Assert.True(self.IsDestroyed);
        Assert.True(doomed.IsDestroyed);
        // DestroyComponent takes away the linked component and leaves the object that held it,
        // unlike DestroySceneObject, which removes its whole object.
        Assert.False(destroyer.SceneObject.IsDestroyed);
        Assert.False(timed.IsDestroyed);
        _f.Frames(30);
        Assert.True(timed.IsDestroyed);
    }
}
