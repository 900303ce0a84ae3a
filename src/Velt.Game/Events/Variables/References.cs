/*
 * Pairs each value type with its variable asset type, giving concrete reference classes that
 * components and assets can embed. Reading, writing, copying and listener forwarding are inherited
 * from BaseReference; the classes add only constructors, which are not inherited in C#. The
 * parameterless one starts with neither constant nor variable chosen, while the one taking a value
 * selects the constant. When a variable is linked and the constant is not selected, a write goes
 * through that variable, which may clamp or refuse it and raises its event either way.
 */
using System.Numerics;
using Velt.Engine;

namespace Tessera;

public sealed class AnimationCurveReference : BaseReference<KeyframedCurve?, AnimationCurveVariable>
{
    /// <summary>
    /// CreateCopy builds the copy with Activator.CreateInstance, which needs a public parameterless
    /// constructor; without one, copying throws at run time.
    /// </summary>
    public AnimationCurveReference() { }

    public AnimationCurveReference(KeyframedCurve? value) : base(value) { }
}

public sealed class AudioClipReference : BaseReference<AudioClip?, AudioClipVariable>
{
    public AudioClipReference() { }

    public AudioClipReference(AudioClip? value) : base(value) { }
}

public sealed class BoolReference : BaseReference<bool, BoolVariable>
{
    /// <summary>
    /// Reads false but leaves IsValueDefined false, whereas new BoolReference(false) reads the same
    /// and reports a defined value.
    /// </summary>
    public BoolReference() { }

    public BoolReference(bool value) : base(value) { }
}

public sealed class ByteReference : BaseReference<byte, ByteVariable>
{
    public ByteReference() { }

    public ByteReference(byte value) : base(value) { }
}

public sealed class CharReference : BaseReference<char, CharVariable>
{
    public CharReference() { }

    public CharReference(char value) : base(value) { }
}

public sealed class Color32Reference : BaseReference<Color32, Color32Variable>
{
    public Color32Reference() { }

    public Color32Reference(Color32 value) : base(value) { }
}

public sealed class ColorReference : BaseReference<ColorRgba, ColorVariable>
{
    public ColorReference() { }

    public ColorReference(ColorRgba value) : base(value) { }
}

public sealed class DoubleReference : BaseReference<double, DoubleVariable>
{
    public DoubleReference() { }

    /// <summary>
    /// ToString formats with the invariant culture, so 1.5 prints as "1.5" whatever the machine's
    /// locale.
    /// </summary>
    public DoubleReference(double value) : base(value) { }
}

public sealed class FloatReference : BaseReference<float, FloatVariable>
{
    public FloatReference() { }

    public FloatReference(float value) : base(value) { }
}

public sealed class SceneObjectReference : BaseReference<SceneObject?, SceneObjectVariable>
{
    public SceneObjectReference() { }

    public SceneObjectReference(SceneObject? value) : base(value) { }
}

public sealed class IntReference : BaseReference<int, IntVariable>
{
    public IntReference() { }

    /// <summary>
    /// Starting from 5, writing 7 replaces the constant and notifies no one, and AddListener does
    /// nothing while no variable is linked.
    /// </summary>
    public IntReference(int value) : base(value) { }
}

public sealed class LongReference : BaseReference<long, LongVariable>
{
    public LongReference() { }

    public LongReference(long value) : base(value) { }
}

public sealed class EngineObjectReference : BaseReference<EngineObject?, EngineObjectVariable>
{
    public EngineObjectReference() { }

    public EngineObjectReference(EngineObject? value) : base(value) { }
}

public sealed class QuaternionReference : BaseReference<Quaternion, QuaternionVariable>
{
    /// <summary>
    /// The unset constant is default(Quaternion), all four components zero, which is not the
    /// identity rotation (0, 0, 0, 1).
    /// </summary>
    public QuaternionReference() { }

    public QuaternionReference(Quaternion value) : base(value) { }
}

public sealed class SByteReference : BaseReference<sbyte, SByteVariable>
{
    public SByteReference() { }

    public SByteReference(sbyte value) : base(value) { }
}

public sealed class SceneReference : BaseReference<SceneInfo?, SceneVariable>
{
    public SceneReference() { }

    public SceneReference(SceneInfo? value) : base(value) { }
}

public sealed class ShortReference : BaseReference<short, ShortVariable>
{
    public ShortReference() { }

    public ShortReference(short value) : base(value) { }
}

public sealed class StringReference : BaseReference<string?, StringVariable>
{
    public StringReference() { }

    /// <summary>
    /// A null string still counts as a defined constant, and ToString turns it into empty text.
    /// </summary>
    public StringReference(string? value) : base(value) { }
}

public sealed class TransformReference : BaseReference<Transform?, TransformVariable>
{
    public TransformReference() { }

    public TransformReference(Transform? value) : base(value) { }
}

public sealed class UIntReference : BaseReference<uint, UIntVariable>
{
    public UIntReference() { }

    public UIntReference(uint value) : base(value) { }
}

public sealed class ULongReference : BaseReference<ulong, ULongVariable>
{
    public ULongReference() { }

    public ULongReference(ulong value) : base(value) { }
}

public sealed class UShortReference : BaseReference<ushort, UShortVariable>
{
    public UShortReference() { }

    public UShortReference(ushort value) : base(value) { }
}

public sealed class Vector2Reference : BaseReference<Vector2, Vector2Variable>
{
    public Vector2Reference() { }

    public Vector2Reference(Vector2 value) : base(value) { }
}

public sealed class Vector3Reference : BaseReference<Vector3, Vector3Variable>
{
    public Vector3Reference() { }

    public Vector3Reference(Vector3 value) : base(value) { }
}

/// <summary>
/// Has four components like QuaternionReference but links only a Vector4Variable; ToQuaternion and
/// ToVector4 carry values across in the same component order.
/// </summary>
public sealed class Vector4Reference : BaseReference<Vector4, Vector4Variable>
{
    public Vector4Reference() { }

    public Vector4Reference(Vector4 value) : base(value) { }
}
