using System.Runtime.CompilerServices;

namespace Velt.Engine;

/// <summary>
/// The state clocks of a runtime's animators, one entry each in one array that every rendered frame
/// advances in a single pass, rather than a frame moment that visits each animator of a crowd.
/// An animator gets its entry when first enabled and keeps it until destroyed; only enabled ones advance.
/// </summary>
internal sealed class AnimatorClocks
{
    internal struct Clock
    {
        public float StateTime;
        public float Speed;
        public bool Running;
    }

    private Clock[] _clocks = new Clock[16];
    private int _count;
    private readonly Stack<int> _free = new();

    internal ref Clock At(int entry) => ref _clocks[entry];

    public void Start(Animator animator)
    {
        if (animator.entry < 0)
        {
            int entry;
            if (_free.Count > 0) entry = _free.Pop();
            else
            {
                if (_count == _clocks.Length) Array.Resize(ref _clocks, _count * 2);
                entry = _count++;
            }
            _clocks[entry] = animator.own;
            animator.clocks = this;
            animator.entry = entry;
        }
        _clocks[animator.entry].Running = true;
    }

    public void Stop(Animator animator)
    {
        if (animator.entry >= 0) _clocks[animator.entry].Running = false;
    }

    /// <summary>The animator is destroyed: its clock goes back to it and its entry is free for another.</summary>
    public void Release(Animator animator)
    {
        int entry = animator.entry;
        if (entry < 0) return;
        animator.own = _clocks[entry];
        animator.own.Running = false;
        animator.entry = -1;
        _clocks[entry] = default;
        _free.Push(entry);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Advance(double deltaTime)
    {
        var clocks = _clocks;
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            ref var c = ref clocks[i];
            if (c.Running) c.StateTime += (float)(deltaTime * c.Speed);
        }
    }
}
