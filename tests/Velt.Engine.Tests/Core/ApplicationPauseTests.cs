/*
 * Checks who is told when the application is paused or resumed. The listeners are components that
 * append to one list shared by the test, so that list shows both who heard a change and in which
 * order. SetApplicationPaused drives the tests directly, and the scenes are built from code.
 */
using Velt.Engine;

namespace Velt.Engine.Tests.Core;

internal sealed class PauseListener : Component, IApplicationPause
{
    public List<string> Heard = [];
    public string Label = "";

    public void OnApplicationPause(bool paused) => Heard.Add($"{Label}:{(paused ? "paused" : "resumed")}");
}

public sealed class ApplicationPauseTests : IDisposable
{
    private readonly EngineRuntime _rt = new();
    private readonly List<string> _heard = [];

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Enabled_listeners_hear_each_change_once_and_disabled_or_destroyed_ones_hear_nothing()
    {
        PauseListener a = null!, b = null!, off = null!;
        _rt.Scenes.SetBuildList([new CodeScene("S", s =>
        {
            // The listener is passed in ready made, so its label and shared list are set before it
            // joins the scene.
            a = (PauseListener)s.CreateObject("a").AddComponent(new PauseListener { Heard = _heard, Label = "a" });
            b = (PauseListener)s.CreateObject("b").AddComponent(new PauseListener { Heard = _heard, Label = "b" });
            off = (PauseListener)s.CreateObject("off").AddComponent(new PauseListener { Heard = _heard, Label = "off", Enabled = false });
        })]);
        _rt.Scenes.LoadNow("S");

        _rt.SetApplicationPaused(true);
        // Repeating the current state is not a change and must add nothing to the list.
        _rt.SetApplicationPaused(true);
        b.SceneObject.Destroy();
        _rt.RunFrame(1 / 60.0);
        off.Enabled = true;
        a.SceneObject.SetActive(false);
        _rt.SetApplicationPaused(false);
        _rt.SetApplicationPaused(false);

        // Between the two changes b was destroyed, a was switched off and off was enabled, so off
        // alone hears the resume, although it never heard the pause.
        Assert.Equal(["a:paused", "b:paused", "off:resumed"], _heard);
        Assert.False(_rt.IsApplicationPaused);
    }

    [Fact]
    public void A_listener_that_disables_another_during_the_walk_does_not_stop_the_walk()
    {
        PauseListener second = null!;
        _rt.Scenes.SetBuildList([new CodeScene("S", s =>
        {
            // The lambda captures the variable, not its value, so it may name second before the
            // next line assigns it; it runs only once the pause is sent.
            s.CreateObject("first").AddComponent(new DisablesOnPause(() => second.Enabled = false));
            second = (PauseListener)s.CreateObject("second").AddComponent(new PauseListener { Heard = _heard, Label = "second" });
            s.CreateObject("third").AddComponent(new PauseListener { Heard = _heard, Label = "third" });
        })]);
        _rt.Scenes.LoadNow("S");

        _rt.SetApplicationPaused(true);

        // The first listener disables the second before its turn, so the second hears nothing, and
        // the walk still reaches the third.
        Assert.Equal(["third:paused"], _heard);
    }

    private sealed class DisablesOnPause(Action act) : Component, IApplicationPause
    {
        public void OnApplicationPause(bool paused) => act();
    }
}
