namespace Velt.Engine;

/// <summary>One key of a <see cref="KeyframedCurve"/>: a value at a time, with the slopes arriving and leaving.</summary>
public struct CurveKey
{
    public float Time;
    public float Value;

    /// <summary>Slope (value per unit of time) with which the curve arrives at this key.</summary>
    public float InSlope;

    /// <summary>Slope with which the curve leaves this key.</summary>
    public float OutSlope;

    public CurveKey(float time, float value, float inSlope = 0f, float outSlope = 0f)
    {
        Time = time;
        Value = value;
        InSlope = inSlope;
        OutSlope = outSlope;
    }

    public override readonly string ToString() => FormattableString.Invariant($"({Time}, {Value}, in {InSlope}, out {OutSlope})");
}

/// <summary>
/// A tuning curve: keys in time order, joined by cubic Hermite segments that honour each key's
/// slopes, and flat outside its keys (before the first key it gives the first value, after the
/// last the last value). With no keys it gives 0.
/// </summary>
public sealed class KeyframedCurve
{
    private CurveKey[] _keys = [];

    public KeyframedCurve() { }

    public KeyframedCurve(params CurveKey[] keys) => Keys = keys;

    /// <summary>A copy of the keys in time order. Setting sorts a copy by time; keys of equal time keep their order.</summary>
    public CurveKey[] Keys
    {
        get => (CurveKey[])_keys.Clone();
        set
        {
            var keys = (CurveKey[])(value ?? []).Clone();
            // Insertion sort: stable, and authored keys are nearly always in order already.
            for (int i = 1; i < keys.Length; i++)
            {
                var key = keys[i];
                int j = i - 1;
                while (j >= 0 && keys[j].Time > key.Time)
                {
                    keys[j + 1] = keys[j];
                    j--;
                }
                keys[j + 1] = key;
            }
            _keys = keys;
        }
    }

    public int KeyCount => _keys.Length;

    public CurveKey this[int index] => _keys[index];

    /// <summary>Adds a key in time order, after any key of the same time; returns its index.</summary>
    public int AddKey(CurveKey key)
    {
        int index = _keys.Length;
        while (index > 0 && _keys[index - 1].Time > key.Time) index--;
        var keys = new CurveKey[_keys.Length + 1];
        Array.Copy(_keys, keys, index);
        keys[index] = key;
        Array.Copy(_keys, index, keys, index + 1, _keys.Length - index);
        _keys = keys;
        return index;
    }

    /// <summary>The curve's value at <paramref name="time"/>. Allocates nothing.</summary>
    public float Evaluate(float time)
    {
        var k = _keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (!(time > k[0].Time)) return k[0].Value; // also a time that is not a number
        if (time >= k[n - 1].Time) return k[n - 1].Value;
        // k[lo].Time <= time < k[hi].Time throughout, so the segment found has a length above 0.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (k[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float dt = b.Time - a.Time;
        float s = (time - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutSlope + h01 * b.Value + h11 * dt * b.InSlope;
    }

    public override string ToString() => $"KeyframedCurve({_keys.Length} keys)";
}
