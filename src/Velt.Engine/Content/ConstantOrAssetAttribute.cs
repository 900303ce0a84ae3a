using System.Reflection;

namespace Velt.Engine;

/// <summary>
/// Lets content author a plain class that holds either a constant or a data asset in short forms:
/// <c>{"constant": value}</c>, <c>{"KEY": {"asset": "Name"}}</c>, <c>{"asset": "Name"}</c>, or
/// the constant's own form. The three named fields must be authored; the flag field is set true for
/// a constant and false for an asset.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ConstantOrAssetAttribute(string flagField, string constantField, string assetField, string assetKey) : Attribute
{
    public string FlagField { get; } = flagField;
    public string ConstantField { get; } = constantField;
    public string AssetField { get; } = assetField;

    /// <summary>The key that names the asset form, such as "variable".</summary>
    public string AssetKey { get; } = assetKey;

    internal static ConstantOrAssetAttribute? Of(Type type) => type.GetCustomAttribute<ConstantOrAssetAttribute>(inherit: true);
}
