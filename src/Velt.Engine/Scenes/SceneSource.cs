namespace Velt.Engine;

/// <summary>Something that can build a scene: a content file, or code in tests and tools.</summary>
public abstract class SceneSource
{
    public abstract string Name { get; }

    /// <summary>Creates the scene's objects and components. Life moments run only after it returns.</summary>
    public abstract void Build(Scene scene);
}

/// <summary>A scene built by a delegate.</summary>
public sealed class CodeScene(string name, Action<Scene> build) : SceneSource
{
    public override string Name => name;

    public override void Build(Scene scene) => build(scene);
}

/// <summary>An additive load or an unload in progress; completes on a later frame.</summary>
public sealed class SceneOperation
{
    private Action<SceneOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>The scene loaded or unloaded.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Called when the operation completes, or on the next completion point if already done.</summary>
    public event Action<SceneOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete(Scene? scene)
    {
        Scene = scene;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
