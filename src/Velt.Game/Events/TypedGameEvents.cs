/*
 * Closes the generic typed event over one value type per class and inherits all its behaviour. For
 * example, Raise(5) on an IntGameEvent hands 5 to typed listeners, calls untyped listeners, then
 * typed and untyped callbacks, and last emits 5 on the typed stream.
 */
using System.Numerics;
using Velt.Engine;

namespace Tessera;

public sealed class BoolGameEvent : GameEventBase<bool>;
public sealed class ByteGameEvent : GameEventBase<byte>;
public sealed class CharGameEvent : GameEventBase<char>;
public sealed class DoubleGameEvent : GameEventBase<double>;
public sealed class FloatGameEvent : GameEventBase<float>;
/// <summary>
/// The value type is nullable, so receivers must expect a raise that carries null.
/// </summary>
public sealed class SceneObjectGameEvent : GameEventBase<SceneObject?>;
public sealed class IntGameEvent : GameEventBase<int>;
public sealed class LongGameEvent : GameEventBase<long>;
/// <summary>
/// Not sealed, so narrower events can derive and still satisfy EngineObjectGameEventListener's
/// event constraint.
/// </summary>
public class EngineObjectGameEvent : GameEventBase<EngineObject?>;
public sealed class QuaternionGameEvent : GameEventBase<Quaternion>;
public sealed class SByteGameEvent : GameEventBase<sbyte>;
public sealed class ShortGameEvent : GameEventBase<short>;
public sealed class StringGameEvent : GameEventBase<string?>;
public sealed class TransformGameEvent : GameEventBase<Transform?>;
public sealed class UIntGameEvent : GameEventBase<uint>;
public sealed class ULongGameEvent : GameEventBase<ulong>;
public sealed class UShortGameEvent : GameEventBase<ushort>;
public sealed class Vector2GameEvent : GameEventBase<Vector2>;
public sealed class Vector3GameEvent : GameEventBase<Vector3>;
public sealed class Vector4GameEvent : GameEventBase<Vector4>;
