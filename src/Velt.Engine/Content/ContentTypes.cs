using System.Reflection;

namespace Velt.Engine;

/// <summary>
/// The types content may name: the public types of assemblies marked
/// <see cref="ContentAssemblyAttribute"/>, by full name or by a short name that only one of them has.
/// </summary>
internal sealed class ContentTypes
{
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);

    private ContentTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
        {
            foreach (var type in assembly.GetExportedTypes())
            {
                if (type.IsGenericTypeDefinition || type.FullName is null) continue;
                _byFullName[type.FullName] = type;
                if (!_byShortName.TryGetValue(type.Name, out var list)) _byShortName[type.Name] = list = [];
                list.Add(type);
            }
        }
    }

    /// <summary>The content assemblies loaded now, and those that loaded assemblies of the game refer to.</summary>
    public static ContentTypes Discover()
    {
        var found = new List<Assembly>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        string engine = typeof(ContentTypes).Assembly.GetName().Name!;
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            if (a.IsDynamic || !seen.Add(a.FullName ?? a.GetName().Name!)) continue;
            if (a.GetCustomAttribute<ContentAssemblyAttribute>() is not null) found.Add(a);
            // The game's assembly may not be loaded yet when content is read first thing; follow the
            // references of assemblies built on the engine to find it.
            var references = a.GetReferencedAssemblies();
            if (!Array.Exists(references, r => r.Name == engine) && a.GetName().Name != engine) continue;
            foreach (var r in references)
            {
                if (seen.Contains(r.FullName)) continue;
                try
                {
                    queue.Enqueue(Assembly.Load(r));
                }
                catch (IOException)
                {
                    // A reference that is not shipped cannot hold content types.
                }
                catch (BadImageFormatException)
                {
                }
            }
        }
        found.Sort((x, y) => string.CompareOrdinal(x.FullName, y.FullName));
        return new ContentTypes(found);
    }

    /// <summary>The type of that name, or null with <paramref name="error"/> saying why.</summary>
    public Type? Find(string name, out string? error)
    {
        error = null;
        if (_byFullName.TryGetValue(name, out var type)) return type;
        if (_byShortName.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            var names = new List<string>();
            foreach (var t in list) names.Add(t.FullName!);
            names.Sort(StringComparer.Ordinal);
            error = $"type name '{name}' is ambiguous ({string.Join(", ", names)}); use the full name";
            return null;
        }
        error = $"unknown type '{name}'";
        return null;
    }

    /// <summary>Whether content may create the type: public, concrete, with a public parameterless constructor.</summary>
    public static bool CanCreate(Type type) =>
        !type.IsAbstract && !type.IsInterface && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);
}
