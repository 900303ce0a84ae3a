using System.Reflection;

namespace Velt.Engine;

/// <summary>
/// Marks a non-public field that is set by authored content (scene, prefab and asset files) as well
/// as by code that builds scenes. Public fields are authored without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute;

/// <summary>
/// Marks an authored field that a component, data asset or plain value cannot work without: content
/// must set it, and not to null (a list: at least one item, none of them null). The content check
/// reports each one left out, with the file and path where it is to be set, so a missing reference
/// is found before the game trips on it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RequiredAttribute : Attribute;

/// <summary>
/// The values an authored number may take, both ends included: what the code can use (a count it
/// allocates, a time it turns into a time span). The content check refuses anything outside.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}

/// <summary>
/// Sets the authored fields of components and data assets by name: public fields and properties
/// with a public setter, and non-public fields marked <see cref="AuthoredAttribute"/>. Anything else
/// is refused, so content can reach only what a type offers to its authors.
/// </summary>
public static class Authoring
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Sets one authored member and returns the target, for chaining.</summary>
    public static T With<T>(this T target, string member, object? value) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        var field = FindField(type, member);
        if (field is not null)
        {
            field.SetValue(target, Convert(value, field.FieldType, member));
            return target;
        }
        var property = FindProperty(type, member);
        if (property is not null)
        {
            property.SetValue(target, Convert(value, property.PropertyType, member));
            return target;
        }
        throw new ArgumentException($"{type.Name} has no authored member '{member}'.", nameof(member));
    }

    /// <summary>Reads one authored member (tests and tools).</summary>
    public static object? Read(object target, string member)
    {
        var type = target.GetType();
        var field = FindField(type, member);
        if (field is not null) return field.GetValue(target);
        var property = FindProperty(type, member);
        if (property is not null) return property.GetValue(target);
        throw new ArgumentException($"{type.Name} has no authored member '{member}'.", nameof(member));
    }

    /// <summary>The authored field of that name on the type or a base type, or null.</summary>
    public static FieldInfo? FindField(Type type, string name) =>
        // Attribute look-ups are slow and a crowd of runners asks the same few thousands of times:
        // the answers are kept by type, and a type has only a handful of names asked of it.
        s_fields.GetOrAdd(type, static _ => new FieldsOfType()).Find(type, name);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldsOfType> s_fields = new(ReferenceEqualityComparer.Instance);

    /// <summary>The fields asked of one type so far. Names are mostly the same literal each time, so the same reference is tried first.</summary>
    private sealed class FieldsOfType
    {
        private (string Name, FieldInfo? Field)[] _known = [];
        private readonly Lock _adding = new();

        public FieldInfo? Find(Type type, string name)
        {
            var known = _known;
            for (int i = 0; i < known.Length; i++)
            {
                if (ReferenceEquals(known[i].Name, name)) return known[i].Field;
            }
            for (int i = 0; i < known.Length; i++)
            {
                if (string.Equals(known[i].Name, name, StringComparison.Ordinal)) return known[i].Field;
            }
            var field = SearchField(type, name);
            lock (_adding) _known = [.. _known, (name, field)];
            return field;
        }
    }

    private static FieldInfo? SearchField(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, Instance | BindingFlags.DeclaredOnly);
            if (f is null || f.IsInitOnly || f.IsLiteral) continue;
            if (f.IsPublic || f.GetCustomAttribute<AuthoredAttribute>() is not null) return f;
        }
        return null;
    }

    /// <summary>The authored members of the type (and its base types) marked <see cref="RequiredAttribute"/>, in declaration order.</summary>
    public static IReadOnlyList<MemberInfo> RequiredMembers(Type type) => RequiredCache.GetOrAdd(type, static t =>
    {
        var found = new List<MemberInfo>();
        for (var b = t; b is not null; b = b.BaseType)
        {
            foreach (var f in b.GetFields(Instance | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<RequiredAttribute>() is not null && FindField(t, f.Name) == f) found.Add(f);
            }
        }
        foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.GetCustomAttribute<RequiredAttribute>() is not null && FindProperty(t, p.Name) is not null) found.Add(p);
        }
        return found;
    });

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, IReadOnlyList<MemberInfo>> RequiredCache = new();

    public static PropertyInfo? FindProperty(Type type, string name)
    {
        var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        return p is { CanWrite: true, SetMethod.IsPublic: true } && p.GetIndexParameters().Length == 0 ? p : null;
    }

    private static object? Convert(object? value, Type to, string member)
    {
        if (value is null)
        {
            if (to.IsValueType && Nullable.GetUnderlyingType(to) is null)
                throw new ArgumentException($"'{member}' cannot be set to nothing.", nameof(value));
            return null;
        }
        if (to.IsInstanceOfType(value)) return value;
        if (value is IConvertible && (to.IsPrimitive || to == typeof(decimal)))
            return System.Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
        throw new ArgumentException($"'{member}' expects {to.Name}, not {value.GetType().Name}.", nameof(value));
    }
}
