/*
 * Closes the generic variable bases over concrete types, one sealed class per value type. The
 * integer and floating-point types build on ClampableVariable, the others on BaseVariable; no
 * class adds members, so behaviour is changed in the bases.
 */
using System.Numerics;
using Velt.Engine;

namespace Tessera;

/// <summary>
/// The nullable type argument lets the value be null, so readers must check before use.
/// </summary>
public sealed class AnimationCurveVariable : BaseVariable<KeyframedCurve?>;
public sealed class AudioClipVariable : BaseVariable<AudioClip?>;
public sealed class BoolVariable : BaseVariable<bool>;
public sealed class ByteVariable : ClampableVariable<byte>;
/// <summary>
/// Takes the plain base although char converts implicitly to int.
/// </summary>
public sealed class CharVariable : BaseVariable<char>;
public sealed class Color32Variable : BaseVariable<Color32>;
public sealed class ColorVariable : BaseVariable<ColorRgba>;
public sealed class DoubleVariable : ClampableVariable<double>;
public sealed class FloatVariable : ClampableVariable<float>;
public sealed class SceneObjectVariable : BaseVariable<SceneObject?>;
public sealed class IntVariable : ClampableVariable<int>;
public sealed class LongVariable : ClampableVariable<long>;
public sealed class EngineObjectVariable : BaseVariable<EngineObject?>;
/// <summary>
/// default(Quaternion) is all zeros, not Quaternion.Identity, and this class sets no starting value
/// itself.
/// </summary>
public sealed class QuaternionVariable : BaseVariable<Quaternion>;
public sealed class SByteVariable : ClampableVariable<sbyte>;
public sealed class ShortVariable : ClampableVariable<short>;
public sealed class StringVariable : BaseVariable<string?>;
public sealed class TransformVariable : BaseVariable<Transform?>;
public sealed class UIntVariable : ClampableVariable<uint>;
public sealed class ULongVariable : ClampableVariable<ulong>;
public sealed class UShortVariable : ClampableVariable<ushort>;
public sealed class Vector2Variable : BaseVariable<Vector2>;
public sealed class Vector3Variable : BaseVariable<Vector3>;
public sealed class Vector4Variable : BaseVariable<Vector4>;
