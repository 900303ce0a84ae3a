/*
 * Gives the engine's generic callback list a closed, non-generic type for each value kind; the
 * classes add no members, so storing and invoking callbacks is all inherited.
 */
using System.Numerics;
using Velt.Engine;

namespace Tessera;

// One named callback list per value kind, so authored content can say which kind a list takes.
public sealed class BoolCallbackList : CallbackList<bool>;
public sealed class ByteCallbackList : CallbackList<byte>;
public sealed class CharCallbackList : CallbackList<char>;
public sealed class DoubleCallbackList : CallbackList<double>;
/// <summary>
/// Slider.OnValueChanged is typed as the generic base, so it can hold this list, but a field of
/// this type cannot hold a plain float CallbackList.
/// </summary>
public sealed class FloatCallbackList : CallbackList<float>;
/// <summary>
/// The nullable argument means callbacks must accept null, as with the other reference kinds below.
/// </summary>
public sealed class SceneObjectCallbackList : CallbackList<SceneObject?>;
/// <summary>
/// RaceReward.Pay compares the balance before and after Invoke, so an award must land during the
/// call: 100 rising to 150 records 50.
/// </summary>
public sealed class IntCallbackList : CallbackList<int>;
public sealed class LongCallbackList : CallbackList<long>;
public sealed class EngineObjectCallbackList : CallbackList<EngineObject?>;
public sealed class QuaternionCallbackList : CallbackList<Quaternion>;
public sealed class SByteCallbackList : CallbackList<sbyte>;
public sealed class ShortCallbackList : CallbackList<short>;
public sealed class StringCallbackList : CallbackList<string?>;
public sealed class TransformCallbackList : CallbackList<Transform?>;
public sealed class UIntCallbackList : CallbackList<uint>;
public sealed class ULongCallbackList : CallbackList<ulong>;
public sealed class UShortCallbackList : CallbackList<ushort>;
public sealed class Vector2CallbackList : CallbackList<Vector2>;
public sealed class Vector3CallbackList : CallbackList<Vector3>;
public sealed class Vector4CallbackList : CallbackList<Vector4>;
