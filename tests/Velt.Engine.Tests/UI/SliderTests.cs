using Velt.Engine;

namespace Velt.Engine.Tests.UI;

public sealed class SliderTests : IDisposable
{
    private readonly EngineRuntime _rt = new();
    private readonly List<float> _changes = [];
    private readonly Slider _slider;

    public SliderTests()
    {
        Slider? slider = null;
        _rt.Scenes.SetBuildList([new CodeScene("S", s => slider = s.CreateObject("slider").AddComponent<Slider>())]);
        _rt.Scenes.LoadNow("S");
        _slider = slider!;
        _slider.OnValueChanged.AddListener(_changes.Add);
    }

    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData(0.1f, 0.34f, 0.3f)]
    [InlineData(0.1f, 0.36f, 0.4f)]
    [InlineData(0.05f, 0.8321f, 0.85f)]
    [InlineData(0.1f, -2f, 0f)]
    [InlineData(0.1f, 7f, 1f)]
    [InlineData(0.3f, 0.8f, 0.9f)]
    [InlineData(0.3f, 0.96f, 1f)]   // a step that does not divide 1 still reaches the top
    public void The_players_value_lands_on_a_step_within_0_and_1_and_is_handed_to_the_callbacks(float step, float set, float expected)
    {
        _slider.Step = step;
        _slider.Value = 0.5f;
        _slider.SetValue(set);
        Assert.Equal(expected, _slider.Value, 4);
        Assert.Equal([_slider.Value], _changes);
    }

    [Theory]
    [InlineData(0.5f, 0.1f, 1, 0.6f)]
    [InlineData(0.5f, 0.1f, -1, 0.4f)]
    [InlineData(0.83f, 0.05f, 1, 0.85f)]   // off the grid: to the neighbouring step, not past it
    [InlineData(0.83f, 0.05f, -1, 0.8f)]
    [InlineData(0.95f, 0.1f, 1, 1f)]
    [InlineData(0.05f, 0.1f, -1, 0f)]
    [InlineData(0.2f, 0.1f, -5, 0f)]
    public void A_step_moves_to_the_next_step_that_way_and_stops_at_the_ends(float from, float step, int steps, float expected)
    {
        _slider.Step = step;
        _slider.Value = from;
        _slider.StepBy(steps);
        Assert.Equal(expected, _slider.Value, 4);
    }

    [Fact]
    public void Only_a_change_the_player_makes_on_a_usable_slider_runs_the_callbacks()
    {
        // Shown from code, off the grid and clamped: nothing runs.
        _slider.Value = 0.83f;
        Assert.Equal(0.83f, _slider.Value);
        _slider.Value = 4f;
        Assert.Equal(1f, _slider.Value);
        _slider.Value = float.NaN;
        Assert.Equal(0f, _slider.Value);
        // At an end a further step changes nothing, so nothing runs.
        _slider.StepBy(-1);
        _slider.SetValue(float.NaN);
        Assert.Empty(_changes);

        _slider.Interactable = false;
        _slider.StepBy(1);
        _slider.Interactable = true;
        _slider.SceneObject.SetActive(false);
        _slider.SetValue(0.5f);
        Assert.Empty(_changes);
        Assert.Equal(0f, _slider.Value);

        _slider.SceneObject.SetActive(true);
        _slider.StepBy(2);
        Assert.Equal([0.2f], _changes);
    }

    [Theory]
    [InlineData(0f, 0f)]      // before the track's left end
    [InlineData(135f, 0f)]    // the left end: inset by the knob, 0.35 of the height
    [InlineData(500f, 0.5f)]
    [InlineData(865f, 1f)]    // the right end
    [InlineData(2000f, 1f)]
    public void The_pointer_picks_the_value_under_it_along_the_track(float x, float expected)
    {
        var rect = new ScreenRect(100, 300, 800, 100);
        Assert.Equal(expected, Slider.ValueAt(rect, x), 4);
    }
}
