using System.Reflection;

namespace Velt.Engine;

// Required members: what a component, data asset or plain value is marked as needing must be set,
// and not to null. A component is checked as it will be built: its prefab's values with the
// overrides of the instance that places it, reported where the fix belongs.
internal sealed partial class ContentReader
{
    private static readonly Dictionary<string, MemberModel> NoOverrides = new(StringComparer.Ordinal);

    private static Dictionary<string, MemberModel> Named(List<MemberModel> members)
    {
        var named = new Dictionary<string, MemberModel>(StringComparer.Ordinal);
        foreach (var m in members) named[m.Member.Name] = m;
        return named;
    }

    /// <summary>
    /// Reports each member of <paramref name="type"/> marked <see cref="RequiredAttribute"/> that
    /// <paramref name="set"/> leaves out or sets to nothing. <paramref name="where"/> follows the
    /// type's name; <paramref name="fix"/> ends the message, with {0} for the member's name.
    /// </summary>
    private void CheckRequired(string file, string path, Type type, Dictionary<string, MemberModel> set, string? where, string? fix)
    {
        foreach (var member in Authoring.RequiredMembers(type))
        {
            string? problem = set.TryGetValue(member.Name, out var m) ? Problem(m.Value) : "is not set";
            if (problem is null) continue;
            var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            Error(file, path, $"{type.Name}{where} needs '{member.Name}' ({Describe(memberType)}): it {problem}{(fix is null ? "" : string.Format(System.Globalization.CultureInfo.InvariantCulture, fix, member.Name))}");
        }
    }

    private static string? Problem(ValueModel value)
    {
        switch (value)
        {
            case ConstantValue { Value: null }:
                return "is null";
            case ArrayValue { Items.Count: 0 }:
                return "is empty";
            case ArrayValue list:
                foreach (var item in list.Items)
                {
                    if (item is ConstantValue { Value: null }) return "holds a null item";
                }
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Checks the required members of every component as the scenes will build it, and of the
    /// prefabs that fields name for code to copy (those are built from their own values alone).
    /// </summary>
    public void CheckRequiredReferences(IEnumerable<(string File, FileTemplate Template)> scenes)
    {
        foreach (var (file, template) in scenes)
        {
            foreach (var root in template.Roots) Walk(root, file, null, NoOverrides, "");
        }
        foreach (var prefab in PrefabsByValue)
        {
            if (prefab.Template is not { Broken: false } template) continue;
            foreach (var root in template.Roots) Walk(root, prefab.File, null, NoOverrides, "");
        }
    }

    /// <param name="m">An object of the template being walked.</param>
    /// <param name="file">The file errors are reported in: the one whose objects are walked, or that placed the outermost instance.</param>
    /// <param name="instance">Inside a prefab instance: the path of the outermost instance in <paramref name="file"/> and its prefab's name.</param>
    /// <param name="overrides">Overrides that reach this template, keyed "componentId.Field" (or "inner/componentId.Field").</param>
    /// <param name="idPrefix">What an override key in <paramref name="file"/> puts before a component id of this template; null when no key can reach it.</param>
    private void Walk(ObjectModel m, string file, (string Path, string Prefab)? instance, Dictionary<string, MemberModel> overrides, string? idPrefix)
    {
        foreach (var cm in m.Components)
        {
            var set = Named(cm.Fields);
            if (cm.Id is not null)
            {
                string key = cm.Id + ".";
                foreach (var (name, value) in overrides)
                {
                    if (name.StartsWith(key, StringComparison.Ordinal) && !name.AsSpan(key.Length).Contains('/')) set[name[key.Length..]] = value;
                }
            }
            if (instance is not { } at)
            {
                CheckRequired(file, cm.Path, cm.Type, set, null, null);
                continue;
            }
            string fix = cm.Id is null || idPrefix is null
                ? $"; give the component an id in its prefab file to set {{0}} here"
                : $"; set it here with the override \"{idPrefix}{cm.Id}.{{0}}\"";
            CheckRequired(file, at.Path, cm.Type, set, $" '{cm.Id ?? cm.Type.Name}' of prefab '{at.Prefab}'", fix);
        }
        if (m.Prefab is { Template: { Broken: false } inner } prefab)
        {
            // The instance's own overrides first; those of the files around it are applied after them.
            var innerOverrides = new Dictionary<string, MemberModel>(StringComparer.Ordinal);
            foreach (var o in m.Overrides) innerOverrides[$"{o.ComponentId}.{o.Member.Member.Name}"] = o.Member;
            if (m.Id is not null)
            {
                string key = m.Id + "/";
                foreach (var (name, value) in overrides)
                {
                    if (name.StartsWith(key, StringComparison.Ordinal)) innerOverrides[name[key.Length..]] = value;
                }
            }
            string? innerPrefix = instance is null ? "" : m.Id is null || idPrefix is null ? null : $"{idPrefix}{m.Id}/";
            foreach (var root in inner.Roots) Walk(root, file, instance ?? (m.Path, prefab.Name), innerOverrides, innerPrefix);
        }
        foreach (var child in m.Children) Walk(child, file, instance, overrides, idPrefix);
    }
}
