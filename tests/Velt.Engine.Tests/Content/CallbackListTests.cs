/*
 * Exercises lists of callbacks that name an operation on a target by text, as authored content
 * does. Entries carry a fixed argument or pass on the raised value; Check reports the entries that
 * cannot be bound, and Invoke runs the list. The tests observe the effects on a label and an
 * object in a small scene built from code.
 */
using Velt.Engine;

namespace Velt.Engine.Tests.Content;

public sealed class CallbackListTests : IDisposable
{
    private readonly EngineRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Entries_run_in_order_with_their_fixed_argument_or_the_raised_value()
    {
        _rt.Scenes.SetBuildList([new CodeScene("S", _ => { })]);
        var obj = _rt.Scenes.LoadNow("S").CreateObject("o");
        var label = obj.AddComponent<TextLabel>();
        var list = new CallbackList<string>();
        list.Add(label, "Text", "fixed");
        list.AddRaised(label, "Text");
        list.Add(obj, "SetActive", false);
        Assert.Empty(list.Check());
        list.Invoke("raised");
        // Both entries set the same text, so "raised" remains only if the fixed entry ran first.
        Assert.Equal("raised", label.Text);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void Operations_that_are_not_the_games_own_or_do_not_exist_are_refused()
    {
        _rt.Scenes.SetBuildList([new CodeScene("S", _ => { })]);
        var label = _rt.Scenes.LoadNow("S").CreateObject("o").AddComponent<TextLabel>();
        var list = new CallbackList()
            .Add(label, "GetType")
            .Add(label, "ToString")
            .Add(label, "Nonexistent")
            .Add(label, "Text", 42);
        // One error per entry: GetType and ToString are not the game's own operations, Nonexistent
        // does not exist, and 42 is not the string that Text takes.
        Assert.Equal(4, list.Check().Count);
        Assert.Throws<InvalidOperationException>(list.Invoke);
        // The raised value is checked by type as well: an int cannot go to Text.
        Assert.Single(new CallbackList<int>().AddRaised(label, "Text").Check());
    }

    [Fact]
    public void A_switched_off_entry_is_skipped_and_run_time_callbacks_run_after_the_entries()
    {
        _rt.Scenes.SetBuildList([new CodeScene("S", _ => { })]);
        var label = _rt.Scenes.LoadNow("S").CreateObject("o").AddComponent<TextLabel>();
        var order = new List<string>();
        var list = new CallbackList<string>();
        list.Add(label, "Text", "first");
        list.Add(label, "Text", "second");
        // This listener reads the label while it runs, so "plain:first" proves that the entries
        // had already been applied.
        list.AddListener(() => order.Add("plain:" + label.Text));
        list.AddListener(v => order.Add("typed:" + v));

        list.SetEntryEnabled(1, false);
        list.Invoke("x");
        Assert.Equal("first", label.Text);
        Assert.Equal(["plain:first", "typed:x"], order);

        list.SetEntryEnabled(0, false);
        list.SetEntryEnabled(1, true);
        list.Invoke("y");
        Assert.Equal("second", label.Text);
        // Switching an entry off leaves it in the list, so its index and the count stay the same.
        Assert.Equal(2, list.Count);
        Assert.Equal(2, list.ListenerCount);
    }
}
