using System.Diagnostics.CodeAnalysis;

/// <summary>Marks a text field that an editor shows over several lines; it carries nothing and no code reads it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
[SuppressMessage("Naming", "CA1710", Justification = "Content and editors know it by this name.")]
public sealed class MultiLine : Attribute;
