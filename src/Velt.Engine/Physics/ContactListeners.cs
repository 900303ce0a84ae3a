using System.Collections.Concurrent;

namespace Velt.Engine;

/// <summary>
/// Which objects want continue moments: those with a component whose type implements
/// <see cref="ITriggerContact.OnTriggerContinue"/> or one of the collision continue forms itself
/// rather than taking the interface's empty default. Asked once per type, remembered per object
/// until its components change.
/// </summary>
internal static class ContactListeners
{
    private static readonly ConcurrentDictionary<Type, bool> s_types = new();

    public static bool WantsContinue(SceneObject obj)
    {
        if (obj.wantsContinue is bool known) return known;
        bool wants = false;
        var components = obj.Components;
        for (int i = 0; i < components.Count && !wants; i++) wants = TypeWantsContinue(components[i].GetType());
        obj.wantsContinue = wants;
        return wants;
    }

    private static bool TypeWantsContinue(Type type) => s_types.GetOrAdd(type, static t =>
        Implements(t, typeof(ITriggerContact), nameof(ITriggerContact.OnTriggerContinue))
        || Implements(t, typeof(ICollisionContact), nameof(ICollisionContact.OnCollisionContinue)));

    private static bool Implements(Type type, Type contract, string method)
    {
        if (!contract.IsAssignableFrom(type)) return false;
        var map = type.GetInterfaceMap(contract);
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
        {
            if (map.InterfaceMethods[i].Name == method && map.TargetMethods[i].DeclaringType != contract) return true;
        }
        return false;
    }
}
