/*
 * Times a float write through a reference to a listened-to variable, and a batch of curve lookups,
 * on objects wired once in setup.
 */
using BenchmarkDotNet.Attributes;
using Tessera;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>A clamped write through a reference (the write raises the variable), and a curve of 8 keys evaluated at 64 times.</summary>
[MemoryDiagnoser]
public class VariableBench
{
    private readonly FloatVariable _speed = new FloatVariable().With("_isClamped", true).With("_maxClampedValue", 10f);
    private readonly FloatReference _reference = new();
    private readonly KeyframedCurve _curve = new();
    private int _heard;

    [GlobalSetup]
    public void Setup()
    {
        _reference.With("_variable", _speed);
        _speed.AddListener(() => _heard++);
        for (int i = 0; i < 8; i++) _curve.AddKey(new CurveKey(i, i % 3, 0.5f, -0.5f));
    }

    [Benchmark]
    public float ClampedWriteThroughReference()
    {
        _reference.Value = 12f;
        return _reference.Value;
    }

    [Benchmark]
    public float CurveEvaluate64()
    {
        float sum = 0f;
        // Times run from -0.5 to 7.375 over keys at 0 to 7: the first 5 and last 4 take the flat
        // ends, the other 55 search for a segment.
        for (int i = 0; i < 64; i++) sum += _curve.Evaluate(i * 0.125f - 0.5f);
        return sum;
    }
}
