namespace Velt.Engine;

/// <summary>
/// Marks an authored string member, or an array or list of strings, whose values name textures:
/// the files <c>textures/NAME.png</c> of the content folder. Content that names a texture with no
/// file is an error, found when the content loads.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TextureNameAttribute : Attribute;
