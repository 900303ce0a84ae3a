/*
 * Checks what writing to a variable does: which value is stored, how often listeners are told, and
 * what is logged. Most of the tests set a variable's fields by name, attach a counting or
 * recording callback, write through the typed or untyped property and read back the result.
 * Variables used alone need no runtime; the ones expected to log a warning or to look up a scene
 * are added to the runtime's assets first. The runtime's log goes to a list, where those warnings
 * are checked.
 */
using System.Globalization;
using R3;
using Tessera;
using Velt.Engine;

namespace Velt.Game.Tests.Events.Variables;

public sealed class VariableTests : IDisposable
{
    private readonly List<LogEntry> _log = [];
    private readonly EngineRuntime _rt;

    public VariableTests() => _rt = new EngineRuntime(new EngineOptions { LogSinks = [_log.Add] });

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The kinds whose writes honour a clamp range. Kinds without one are covered by a test of
    /// their own further down.
    /// </summary>
    public static TheoryData<Type> ClampableKinds =>
    [
        typeof(ByteVariable), typeof(DoubleVariable), typeof(FloatVariable), typeof(IntVariable), typeof(LongVariable),
        typeof(SByteVariable), typeof(ShortVariable), typeof(UIntVariable), typeof(ULongVariable), typeof(UShortVariable),
    ];

    /// <summary>
    /// The bounds come in as doubles whatever the kind, so one table of cases serves them all. The
    /// cases stay between 1 and 15, which even the byte kinds can hold.
    /// </summary>
    private static BaseVariable Make(Type kind, double min, double max, bool clamped)
    {
        var v = (BaseVariable)Activator.CreateInstance(kind)!;
        v.Name = kind.Name;
        return v.With("_isClamped", clamped).With("_minClampedValue", min).With("_maxClampedValue", max);
    }

    /// <summary>
    /// Gives the number the exact type of the variable. The untyped property rejects other types,
    /// and boxed values of different types would not compare as equal.
    /// </summary>
    private static object Of(BaseVariable v, double value) => Convert.ChangeType(value, v.Type, CultureInfo.InvariantCulture);

    /// <summary>
    /// In the range turned around, 10 to 5, the order of the tests decides the result: 7 and 3 are
    /// below 10 and store 10, while 12 passes the lower test, is above 5 and stores 5. The raise
    /// count is checked for changed and unchanged writes alike.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClampableKinds))]
    public void A_clamped_write_tests_the_lower_bound_first_and_every_write_raises_once(Type kind)
    {
        // (min, max, written, stored): in range, above, below, and a range turned around.
        (double, double, double, double)[] cases = [(2, 10, 7, 7), (2, 10, 15, 10), (2, 10, 1, 2), (10, 5, 7, 10), (10, 5, 12, 5), (10, 5, 3, 10)];
        foreach (var (min, max, written, stored) in cases)
        {
            var v = Make(kind, min, max, clamped: true);
            int raises = 0;
            // A fresh variable is made for every case, so the count starts at zero and must be
            // exactly one after the write.
            v.AddListener(() => raises++);
            v.BaseValue = Of(v, written);
            Assert.Equal(Of(v, stored), v.BaseValue);
            Assert.Equal(1, raises);
        }
        var unclamped = Make(kind, 2, 10, clamped: false);
        unclamped.BaseValue = Of(unclamped, 15);
        Assert.Equal(Of(unclamped, 15), unclamped.BaseValue);
        Assert.True(unclamped.Clampable);
    }

    /// <summary>
    /// Comparing NaN with the less-than and greater-than operators gives false both times, which
    /// would let it through the clamp. Ordered below every number instead, it fails the lower test
    /// and becomes the minimum, which is 10 when the range is turned around.
    /// </summary>
    [Theory]
    [InlineData(2.0, 10.0)]
    [InlineData(10.0, 5.0)]
    public void Not_a_number_orders_below_every_number_and_stores_the_minimum(double min, double max)
    {
        var f = (FloatVariable)Make(typeof(FloatVariable), min, max, clamped: true);
        f.Value = float.NaN;
        Assert.Equal((float)min, f.Value);
        var d = (DoubleVariable)Make(typeof(DoubleVariable), min, max, clamped: true);
        d.Value = double.NaN;
        Assert.Equal(min, d.Value);
    }

    /// <summary>
    /// The values written lie outside the ranges that were set, so they would change if the clamp
    /// applied: z is above n, and white is above a black maximum. The bool variable reports false
    /// for both bounds although its fields were set to true.
    /// </summary>
    [Fact]
    public void Kinds_without_an_order_ignore_the_clamp_and_report_a_zero_range()
    {
        var c = new CharVariable().With("_isClamped", true).With("_minClampedValue", 'm').With("_maxClampedValue", 'n');
        c.Value = 'z';
        Assert.Equal('z', c.Value);
        var color = new ColorVariable().With("_isClamped", true).With("_maxClampedValue", ColorRgba.Black);
        color.Value = ColorRgba.White;
        Assert.Equal(ColorRgba.White, color.Value);
        var b = new BoolVariable().With("_minClampedValue", true).With("_maxClampedValue", true);
        Assert.False(b.MinClampValue);
        Assert.False(b.MaxClampValue);
        Assert.False(b.Clampable);
    }

    /// <summary>
    /// Listeners hear about the attempt, not about a change, so code that reacts to a raise must
    /// not assume a new value. Callbacks run before the stream's subscribers.
    /// </summary>
    [Fact]
    public void A_read_only_write_keeps_the_value_warns_once_and_still_raises()
    {
        var v = _rt.Assets.Add(new IntVariable { Name = "Lives" }.With("_value", 3).With("_readOnly", true));
        var heard = new List<string>();
        v.AddListener(() => heard.Add("callback"));
        using var s = v.AsObservable().Subscribe(_ => heard.Add("stream"));
        v.Value = 5;
        Assert.Equal(3, v.Value);
        Assert.Equal(["callback", "stream"], heard);
        var warning = Assert.Single(_log);
        Assert.Equal(new LogEntry(LogLevel.Warning, "Tried to set value on Lives, but value is readonly!", v), warning);

        // Switching the warning off silences only the log. The write is still refused and still
        // raised, so the two listeners bring the count from 2 to 4.
        v.With("_raiseWarning", false).Value = 6;
        Assert.Equal(3, v.Value);
        Assert.Single(_log);
        Assert.Equal(4, heard.Count);
    }

    /// <summary>
    /// Raises are not filtered by equality, so two equal writes count as two. A variable can also
    /// be read by assigning it straight to its value type.
    /// </summary>
    [Fact]
    public void Writing_the_same_value_twice_raises_twice()
    {
        var v = new StringVariable();
        int raises = 0;
        v.AddListener(() => raises++);
        v.Value = "a";
        v.Value = "a";
        Assert.Equal(2, raises);
        Assert.Equal("a", v.ToString());
        string? read = v;
        Assert.Equal("a", read);
    }

    /// <summary>
    /// The cast fails before anything is stored or raised, so a failed write leaves no trace. Null
    /// is refused for a float, which cannot hold it, but accepted for a string.
    /// </summary>
    [Fact]
    public void An_untyped_write_of_another_kind_stores_and_raises_nothing()
    {
        var v = new FloatVariable().With("_value", 1.5f);
        int raises = 0;
        v.AddListener(() => raises++);
        Assert.Throws<InvalidCastException>(() => v.BaseValue = "fast");
        Assert.Throws<InvalidCastException>(() => v.BaseValue = null);
        Assert.Equal(1.5f, v.Value);
        Assert.Equal(0, raises);
        Assert.Equal(typeof(float), v.Type);
        var s = new StringVariable { BaseValue = null };
        Assert.Null(s.Value);
    }

    /// <summary>
    /// The content gives only scene names; the index and the flags are filled in from the build
    /// list, which is therefore set before the variables are added. A name that is not listed gets
    /// -1 and false flags.
    /// </summary>
    [Fact]
    public void A_scene_variable_is_always_read_only_and_takes_its_index_from_the_build_list()
    {
        _rt.Scenes.SetBuildList([new CodeScene("Game", _ => { }), new CodeScene("Level1", _ => { })]);
        var level = _rt.Assets.Add(new SceneVariable { Name = "First" }.With("_value", new SceneInfo("Level1")));
        var missing = _rt.Assets.Add(new SceneVariable().With("_value", new SceneInfo("Level9")));
        Assert.Equal((1, true, true), (level.Value!.SceneIndex, level.Value.IsSceneEnabled, level.Value.IsSceneInBuildSettings));
        Assert.Equal((-1, false, false), (missing.Value!.SceneIndex, missing.Value.IsSceneEnabled, missing.Value.IsSceneInBuildSettings));

        int raises = 0;
        level.AddListener(() => raises++);
        level.Value = new SceneInfo("Level9");
        Assert.Equal("Level1", level.Value.SceneName);
        Assert.True(level.ReadOnly);
        Assert.Equal(1, raises);
        // A single entry in the whole log also shows that adding the variable with the unlisted
        // scene logged nothing.
        Assert.Equal("Tried to set value on First, but value is readonly!", Assert.Single(_log).Message);
    }

    /// <summary>
    /// The components 1, 2, 3, 4 have a length of about 5.48, so any normalising on the way there
    /// or back would change them and show up here.
    /// </summary>
    [Fact]
    public void Quaternions_and_vectors_convert_component_for_component_without_normalising()
    {
        var q = new System.Numerics.Quaternion(1, 2, 3, 4);
        Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 4), q.ToVector4());
        Assert.Equal(q, q.ToVector4().ToQuaternion());
    }
}
