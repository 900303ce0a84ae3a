using System.Runtime.CompilerServices;

namespace Velt.Engine;

/// <summary>
/// A static that holds one value per runtime, for the `Instance` statics the game must offer to code
/// with no object at hand: reads and writes go to the slot of the running code's runtime
/// (<see cref="EngineRuntime.Current"/>), so one runtime never sees another's, and a fresh runtime
/// starts with the slot empty. Outside any runtime it reads as empty and ignores writes.
/// </summary>
public sealed class RuntimeStatic<T> where T : class
{
    private readonly int _slot = EngineRuntime.NewStaticSlot();

    public T? Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
#pragma warning disable RS0030 // The one place besides the singleton bases that looks up the running code's runtime.
            var runtime = EngineRuntime.Current;
#pragma warning restore RS0030
            return runtime is null ? null : Unsafe.As<T>(runtime.GetStatic(_slot));
        }
        set
        {
#pragma warning disable RS0030
            EngineRuntime.Current?.SetStatic(_slot, value);
#pragma warning restore RS0030
        }
    }

    /// <summary>The value in <paramref name="runtime"/>'s slot.</summary>
    public T? Get(EngineRuntime runtime) => Unsafe.As<T>(runtime.GetStatic(_slot));

    /// <summary>Sets the value in <paramref name="runtime"/>'s slot: what an object does for the runtime it belongs to.</summary>
    public void Set(EngineRuntime runtime, T? value) => runtime.SetStatic(_slot, value);
}
