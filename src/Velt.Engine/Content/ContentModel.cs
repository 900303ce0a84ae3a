using System.Numerics;
using System.Reflection;

namespace Velt.Engine;

// The checked form of a content file. Parsing a file makes these once and reports every error;
// only a file without errors is kept, and building one makes fresh engine objects from it each
// time, so a build never meets content it has not already checked.

/// <summary>The objects of a scene file or the tree of a prefab file, with its ids.</summary>
internal sealed class FileTemplate(string file)
{
    private Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>>? _slots;

    public string File { get; } = file;
    public List<ObjectModel> Roots { get; } = [];
    public Dictionary<string, IdTarget> Ids { get; } = new(StringComparer.Ordinal);
    public bool Broken { get; set; }

    /// <summary>The ids in slots from 0, once the file has been read: a build keeps what it made in an array by slot.</summary>
    public int IdCount => Ids.Count;

    private int _stepCount = -1;

    /// <summary>Field steps of one build: a component each, and a prefab instance each (its inside is its own build's).</summary>
    public int StepCount
    {
        get
        {
            if (_stepCount < 0)
            {
                int n = 0;
                foreach (var m in Roots) n += m.StepCount();
                _stepCount = n;
            }
            return _stepCount;
        }
    }

    /// <summary>The slot of an id (read without cutting it out of a longer "instance/inner" string), or -1.</summary>
    public int SlotOf(ReadOnlySpan<char> id)
    {
        if (_slots is not { } slots)
        {
            var byId = new Dictionary<string, int>(Ids.Count, StringComparer.Ordinal);
            foreach (var key in Ids.Keys) byId[key] = byId.Count;
            _slots = slots = byId.GetAlternateLookup<ReadOnlySpan<char>>();
        }
        return slots.TryGetValue(id, out int slot) ? slot : -1;
    }
}

/// <summary>What an id of a file names: an object, or a component on one.</summary>
internal sealed record IdTarget(ObjectModel Object, ComponentModel? Component)
{
    /// <summary>An id whose object or component had errors of its own: references to it are not reported again.</summary>
    public static readonly IdTarget Unknown = new(new ObjectModel("$"), null);
}

internal sealed class ObjectModel(string path)
{
    public string Path { get; } = path;
    public string? Id;
    public string? Name;
    public string? Tag;
    public string? LayerName;
    public int? LayerIndex;
    public bool? Active;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public List<ComponentModel> Components { get; } = [];
    public List<ObjectModel> Children { get; } = [];

    /// <summary>Set for a prefab instance: the prefab's checked tree.</summary>
    public PrefabEntry? Prefab;
    public List<OverrideModel> Overrides { get; } = [];

    public int StepCount()
    {
        int n = Components.Count + (Prefab?.Template is not null ? 1 : 0);
        foreach (var child in Children) n += child.StepCount();
        return n;
    }

    /// <summary>Component types the object will carry, including those its prefab gives it.</summary>
    public void CollectComponentTypes(List<Type> into)
    {
        foreach (var c in Components) into.Add(c.Type);
        if (Prefab?.Template is { Broken: false } t && t.Roots.Count > 0) t.Roots[0].CollectComponentTypes(into);
    }
}

internal sealed class ComponentModel(string path, Type type)
{
    public string Path { get; } = path;
    public Type Type { get; } = type;
    public string? Id;
    public bool Enabled = true;
    public List<MemberModel> Fields { get; } = [];
}

/// <summary>One authored member and the value it is set to.</summary>
internal sealed class MemberModel(string path, MemberInfo member, ValueModel value)
{
    public string Path { get; } = path;
    public MemberInfo Member { get; } = member;
    public ValueModel Value { get; } = value;

    public Type MemberType => Member is FieldInfo f ? f.FieldType : ((PropertyInfo)Member).PropertyType;

    public void Apply(object target, FileBuild scope)
    {
        object? value = Value.Make(scope);
        try
        {
            if (Member is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)Member).SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw scope.Fail(Path, $"{Member.Name} refused the value: {e.InnerException.Message}", e.InnerException);
        }
    }
}

/// <summary>A field of a component inside a prefab instance, set after the prefab's own values.</summary>
internal sealed record OverrideModel(string Path, string ComponentId, MemberModel Member);

internal abstract class ValueModel
{
    public abstract object? Make(FileBuild scope);
}

/// <summary>A value that is never changed in place: numbers, strings, vectors, data assets, prefabs.</summary>
internal sealed class ConstantValue(object? value) : ValueModel
{
    public static readonly ConstantValue Null = new(null);

    public object? Value => value;

    public override object? Make(FileBuild scope) => value;
}

internal sealed class ArrayValue(Type type, Type elementType, ValueModel[] items) : ValueModel
{
    public IReadOnlyList<ValueModel> Items => items;

    public override object? Make(FileBuild scope)
    {
        if (type.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Make(scope), i);
            return array;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(type)!;
        foreach (var item in items) list.Add(item.Make(scope));
        return list;
    }
}

/// <summary>A plain object or struct made fresh and given its fields.</summary>
internal sealed class PlainValue(Type type, List<MemberModel> fields) : ValueModel
{
    public override object? Make(FileBuild scope)
    {
        object instance = Activator.CreateInstance(type)!;
        foreach (var f in fields) f.Apply(instance, scope); // a struct is boxed, so the fields land in the box
        return instance;
    }
}

/// <summary>A value made by a type's implicit conversion from a string, such as a description.</summary>
internal sealed class ConvertedValue(MethodInfo conversion, string text) : ValueModel
{
    public override object? Make(FileBuild scope) => conversion.Invoke(null, [text]);
}

/// <summary>A reference by id to an object or component of the same file, turned into what the field holds.</summary>
internal sealed class RefValue(string path, string id, Type want) : ValueModel
{
    public string Path { get; } = path;
    public string Id { get; } = id;
    public Type Want { get; } = want;

    public override object? Make(FileBuild scope)
    {
        var found = scope.Resolve(Id) ?? throw scope.Fail(Path, $"no object with id '{Id}' in this file");
        var result = Convert(found, Want);
        return result ?? throw scope.Fail(Path, $"'{Id}' has no {Want.Name}");
    }

    public static object? Convert(EngineObject found, Type want)
    {
        var obj = found as SceneObject ?? ((Component)found).SceneObject;
        if (want == typeof(Transform)) return obj.Transform;
        if (want.IsInstanceOfType(found)) return found;
        if (want == typeof(SceneObject)) return obj;
        foreach (var c in obj.Components)
        {
            if (want.IsInstanceOfType(c)) return c;
        }
        return null;
    }
}

internal sealed class CallbackListValue(Type type, List<CallbackModel> entries) : ValueModel
{
    public override object? Make(FileBuild scope)
    {
        var list = (CallbackList)Activator.CreateInstance(type)!;
        foreach (var e in entries)
        {
            var target = (EngineObject)e.Target.Make(scope)!;
            list.Entries.Add(new CallbackEntry(target, e.Operation, e.Argument?.Make(scope), e.UseRaisedValue));
        }
        return list;
    }
}

internal sealed record CallbackModel(ValueModel Target, string Operation, ValueModel? Argument, bool UseRaisedValue);

/// <summary>
/// One build of a file's template into a scene: first every object and component is made (ids
/// recorded), then every field is set in file order, so references may point forwards. A prefab
/// instance has a build of its own, reachable by the instance's id.
/// </summary>
internal sealed class FileBuild
{
    private readonly FileTemplate _template;
    // What each id of the file names in this build, and the builds of its prefab instances, by the
    // template's id slots: a crowd of prefab instances makes thousands of builds.
    private readonly EngineObject?[] _ids;
    private FileBuild?[]? _instances;
    private readonly List<FieldStep> _fieldSteps;

    public FileBuild(FileTemplate template, ContentBuild? record, FileBuild? owner, ObjectModel? instance)
    {
        _template = template;
        _ids = template.IdCount == 0 ? [] : new EngineObject?[template.IdCount];
        _fieldSteps = new List<FieldStep>(template.StepCount);
        Record = record;
        Owner = owner;
        Instance = instance;
    }

    /// <summary>Where each component was declared, for tools that write values back; null when nobody asks.</summary>
    public ContentBuild? Record { get; }

    /// <summary>The build of the file that placed this prefab instance, or null for the file itself.</summary>
    public FileBuild? Owner { get; }

    /// <summary>The instance's object in <see cref="Owner"/>'s file.</summary>
    public ObjectModel? Instance { get; }

    public FileTemplate Template => _template;

    /// <summary>Makes the template's objects into <paramref name="scene"/>; <paramref name="root"/> receives the first root (a prefab's copy).</summary>
    public void CreateAll(Scene scene, Transform? parent, SceneObject? root)
    {
        foreach (var m in _template.Roots)
        {
            Create(m, scene, parent, root);
            root = null;
        }
    }

    public void SetAllFields()
    {
        foreach (var step in _fieldSteps)
        {
            if (step.Target is FileBuild inner) SetInstanceFields(inner, (ObjectModel)step.Model);
            else
            {
                foreach (var f in ((ComponentModel)step.Model).Fields) f.Apply(step.Target, this);
            }
        }
    }

    private void SetInstanceFields(FileBuild inner, ObjectModel m)
    {
        inner.SetAllFields();
        foreach (var o in m.Overrides)
        {
            var target = inner.Resolve(o.ComponentId) ?? throw Fail(o.Path, $"no component with id '{o.ComponentId}' in prefab '{m.Prefab!.Name}'");
            o.Member.Apply(target, this);
        }
    }

    private SceneObject Create(ObjectModel m, Scene scene, Transform? parent, SceneObject? root)
    {
        SceneObject obj;
        if (m.Prefab is { Template: { } prefabTemplate } prefab)
        {
            var inner = new FileBuild(prefabTemplate, Record, this, m);
            obj = root ?? scene.CreateObject(prefab.Name, parent);
            inner.CreateAll(scene, parent, obj);
            if (m.Id is not null) (_instances ??= new FileBuild?[_ids.Length])[_template.SlotOf(m.Id)] = inner;
            _fieldSteps.Add(new FieldStep(inner, m));
        }
        else
        {
            obj = root ?? scene.CreateObject(m.Name ?? m.Id ?? string.Empty, parent);
        }
        if (m.Name is not null) obj.Name = m.Name;
        if (m.Tag is not null) obj.Tag = m.Tag;
        if (m.LayerName is not null) obj.Layer = obj.Runtime.Layers.Define(m.LayerName);
        else if (m.LayerIndex is { } layer) obj.Layer = layer;
        if (m.Position is { } p) obj.Transform.LocalPosition = p;
        if (m.Rotation is { } r) obj.Transform.LocalRotation = r;
        if (m.Scale is { } s) obj.Transform.LocalScale = s;
        if (m.Active is { } active) obj.SetActive(active);
        if (m.Id is not null) _ids[_template.SlotOf(m.Id)] = obj;

        foreach (var cm in m.Components)
        {
            Component c;
            try
            {
                c = (Component)Activator.CreateInstance(cm.Type)!;
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                throw Fail(cm.Path, $"{cm.Type.Name} could not be made: {e.InnerException.Message}", e.InnerException);
            }
            c.Enabled = cm.Enabled;
            obj.AddComponent(c);
            if (cm.Id is not null) _ids[_template.SlotOf(cm.Id)] = c;
            Record?.Declared(c, this, cm);
            _fieldSteps.Add(new FieldStep(c, cm));
        }
        foreach (var child in m.Children) Create(child, scene, obj.Transform, null);
        return obj;
    }

    /// <summary>The object or component of an id, or of "instance/inner" inside a prefab instance.</summary>
    public EngineObject? Resolve(string id) => Resolve(id.AsSpan());

    private EngineObject? Resolve(ReadOnlySpan<char> id)
    {
        int slash = id.IndexOf('/');
        int slot = _template.SlotOf(slash < 0 ? id : id[..slash]);
        if (slot < 0) return null;
        if (slash < 0) return _ids[slot];
        return _instances?[slot] is { } inner ? inner.Resolve(id[(slash + 1)..]) : null;
    }

    public ContentException Fail(string path, string message, Exception? inner = null) =>
        new([new ContentError(_template.File, path, message)], inner);

    /// <summary>
    /// Fields to set once everything is made: a component's own (the component and its model), or a
    /// prefab instance's with its overrides (the instance's build and its object model).
    /// </summary>
    private readonly record struct FieldStep(object Target, object Model);
}

/// <summary>
/// What one build of a scene made: where each component was declared, so tools can write a
/// value back into the file that gave it.
/// </summary>
public sealed class ContentBuild
{
    private readonly Dictionary<Component, (FileBuild Build, ComponentModel Model)> _declared = new(ReferenceEqualityComparer.Instance);

    internal ContentBuild() { }

    internal void Declared(Component c, FileBuild build, ComponentModel model) => _declared[c] = (build, model);

    internal bool TryGetDeclaration(Component c, out FileBuild build, out ComponentModel model)
    {
        if (_declared.TryGetValue(c, out var d))
        {
            build = d.Build;
            model = d.Model;
            return true;
        }
        build = null!;
        model = null!;
        return false;
    }
}
