/*
 * Shows how a reference chooses between its own constant and a linked variable, for reads, writes,
 * listeners and copies. A write through a link follows the variable's rules, such as clamping and
 * raising, while a write to the constant raises nothing. Private fields are set with With and read
 * back by name to see which source is in use.
 */
using Tessera;
using Velt.Engine;

namespace Velt.Game.Tests.Events.Variables;

public sealed class ReferenceTests : IDisposable
{
    private readonly EngineRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Without_a_variable_a_reference_reads_its_constant_and_a_write_switches_it_to_the_constant()
    {
        var r = new FloatReference().With("_constantValue", 1f);
        // With no variable and the constant not switched on, the value counts as undefined, yet
        // reading it still gives the constant.
        Assert.False(r.IsValueDefined);
        Assert.Equal(1f, r.Value);
        r.Value = 2.5f;
        // The write stored 2.5 and also turned on the constant switch, which is why the value
        // counts as defined from here on.
        Assert.Equal((true, 2.5f), ((bool)Authoring.Read(r, "_useConstant")!, (float)Authoring.Read(r, "_constantValue")!));
        Assert.True(r.IsValueDefined);
        Assert.Equal("2.5", r.ToString());
        Assert.Equal(4f, new FloatReference(4f).Value);
    }

    [Fact]
    public void A_linked_reference_reads_and_writes_the_variable_with_its_rules_until_it_uses_its_constant()
    {
        var speed = new FloatVariable().With("_value", 3f).With("_isClamped", true).With("_maxClampedValue", 10f);
        var r = new FloatReference().With("_constantValue", 1f).With("_variable", speed);
        int raises = 0;
        r.AddListener(() => raises++);
        Assert.Equal(3f, r.Value);
        r.Value = 12f;
        // 12 is above the maximum of 10, so the variable stores 10 and raises once. The listener
        // added through the reference sits on the variable.
        Assert.Equal((10f, 1), (speed.Value, raises));

        r.With("_useConstant", true);
        Assert.Equal(1f, r.Value);
        r.Value = 7f;
        // With the constant in use, the write of 7 leaves the variable at 10 and the raise count
        // at 1, even though the link is still set.
        Assert.Equal((10f, 7f, 1), (speed.Value, r.Value, raises));
    }

    [Fact]
    public void A_copy_has_the_same_class_and_settings_and_shares_the_variable()
    {
        var shared = new IntVariable();
        var original = new IntReference().With("_variable", shared);
        var copy = original.CreateCopy();
        Assert.IsType<IntReference>(copy);
        copy.Value = 5;
        Assert.Equal(5, shared.Value);
        // The original sees 5 because both references point to the same variable; the link is
        // copied, not the variable.
        Assert.Equal(5, original.Value);

        var constant = new IntReference(9).CreateCopy();
        constant.Value = 1;
        Assert.Equal(1, constant.Value);
    }

    [Fact]
    public void Listeners_reach_the_linked_variable_only()
    {
        var heard = 0;
        Action count = () => heard++;
        var constant = new BoolReference(true);
        constant.AddListener(count);
        // A constant has no event behind it, so adding the listener above had no effect and this
        // write is not heard.
        constant.Value = false;
        Assert.Equal(0, heard);

        var v = new BoolVariable();
        var linked = new BoolReference().With("_variable", v);
        linked.AddListener(count);
        v.Value = true;
        // Removal also goes through to the variable: the first write was counted and the one after
        // this is not.
        linked.RemoveListener(count);
        v.Value = false;
        Assert.Equal(1, heard);
    }
}
