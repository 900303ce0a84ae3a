namespace Velt.Engine;

/// <summary>
/// The output's limiter: it looks 2 ms ahead, lowers the gain smoothly before a peak would pass the
/// ceiling (-1 dBFS) and lets it back over 150 ms; a last clamp keeps every sample below full scale
/// whatever plays at once.
/// </summary>
internal sealed class Limiter
{
    public const float Ceiling = 0.891f;
    public const float Clamp = 0.98f;

    private const int Look = 88;

    private readonly float[] _left = new float[Look];
    private readonly float[] _right = new float[Look];
    private readonly float[] _need = new float[Look];
    private readonly int[] _queue = new int[Look + 1];
    private readonly float _attack = 1f - MathF.Exp(-6f / Look);
    private readonly float _release = 1f - MathF.Exp(-1f / (0.15f * 44100));
    private int _head, _tail, _count;
    private long _index;
    private float _gain = 1f;

    /// <summary>How far the gain is down now (1 untouched).</summary>
    public float Gain => _gain;

    public void Process(ref float left, ref float right)
    {
        float peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));
        float need = peak > Ceiling ? Ceiling / peak : 1f;
        int slot = (int)(_index % Look);
        float outL = _left[slot], outR = _right[slot];
        _left[slot] = left;
        _right[slot] = right;
        // The smallest gain any sample in the look-ahead needs: a queue of rising needs, oldest first.
        if (_count > 0 && _queue[_head] == slot)
        {
            _head = (_head + 1) % _queue.Length;
            _count--;
        }
        _need[slot] = need;
        while (_count > 0 && _need[_queue[(_tail - 1 + _queue.Length) % _queue.Length]] >= need)
        {
            _tail = (_tail - 1 + _queue.Length) % _queue.Length;
            _count--;
        }
        _queue[_tail] = slot;
        _tail = (_tail + 1) % _queue.Length;
        _count++;
        float target = _need[_queue[_head]];
        _gain += (target - _gain) * (target < _gain ? _attack : _release);
        _index++;
        left = Math.Clamp(outL * _gain, -Clamp, Clamp);
        right = Math.Clamp(outR * _gain, -Clamp, Clamp);
    }
}
