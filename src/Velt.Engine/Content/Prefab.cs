using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// A scene-object template: a data asset that builds a fresh copy of an object (its components and
/// children) on demand. Content files define prefabs; code can give the build step directly.
/// </summary>
public sealed class Prefab : DataAsset
{
    private readonly Action<SceneObject> _build;

    public Prefab(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>
    /// Makes a copy named after the prefab in <paramref name="scene"/> (the active scene by default),
    /// under <paramref name="parent"/> if given, in the runtime of that scene or parent (the prefab's
    /// own when neither is given). With <paramref name="active"/> false the copy starts
    /// inactive, so none of its moments run until it is activated.
    /// </summary>
    public SceneObject Instantiate(Scene? scene = null, Transform? parent = null, bool active = true)
    {
        scene ??= parent?.SceneObject.Scene ?? Runtime.Scenes.ActiveScene;
        var runtime = scene.Runtime;
        using var current = runtime.MakeCurrent();
        var obj = scene.CreateObject(Name, parent);
        obj.SetActive(false);
        try
        {
            _build(obj);
        }
        catch
        {
            // A copy that failed to build never ran a moment; nothing of it stays.
            runtime.Lifecycle.DestroyNow(obj);
            throw;
        }
        if (active) obj.SetActive(true);
        return obj;
    }

    /// <summary>A copy placed at a world position and rotation.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null, bool active = true)
    {
        var obj = Instantiate(null, parent, active: false);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        if (active) obj.SetActive(true);
        return obj;
    }
}
