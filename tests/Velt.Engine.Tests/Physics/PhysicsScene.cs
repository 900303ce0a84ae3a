using System.Numerics;

namespace Velt.Engine.Tests.Physics;

/// <summary>A fresh runtime with one empty scene, and helpers to place colliders and run physics steps.</summary>
public sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        Runtime = new EngineRuntime();
        Runtime.Scenes.SetBuildList([new CodeScene("Physics", static _ => { })]);
        Scene = Runtime.Scenes.LoadNow("Physics");
    }

    public EngineRuntime Runtime { get; }

    public Scene Scene { get; }

    public PhysicsWorld Physics => Runtime.Physics;

    /// <summary>An object with a collider of type <typeparamref name="T"/> and a contact log.</summary>
    public T Add<T>(string name, Vector3 position, Action<T>? setup = null) where T : Collider, new()
    {
        var obj = Scene.CreateObject(name);
        obj.Transform.Position = position;
        var collider = obj.AddComponent<T>();
        setup?.Invoke(collider);
        obj.AddComponent<ContactLog>();
        return collider;
    }

    /// <summary>Runs 1/60 s frames until exactly one more physics step has run.</summary>
    public void Step()
    {
        long before = Runtime.Clock.PhysicsStepCount;
        do Runtime.RunFrame(1 / 60.0);
        while (Runtime.Clock.PhysicsStepCount == before);
        Assert.Equal(before + 1, Runtime.Clock.PhysicsStepCount);
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Records every contact moment its object receives, with the other collider.</summary>
internal sealed class ContactLog : Component, ITriggerContact, ICollisionContact
{
    public List<string> Entries { get; } = [];

    public List<Collider> Others { get; } = [];

    /// <summary>Runs after an entry is recorded: lets a test act from inside a handler.</summary>
    public Action<string, Collider>? Then { get; set; }

    public void Clear()
    {
        Entries.Clear();
        Others.Clear();
    }

    public void OnTriggerBegin(Collider other) => Add("TriggerBegin", other);
    public void OnTriggerContinue(Collider other) => Add("TriggerContinue", other);
    public void OnTriggerEnd(Collider other) => Add("TriggerEnd", other);
    public void OnCollisionBegin(Collider other) => Add("CollisionBegin", other);
    public void OnCollisionContinue(Collider other) => Add("CollisionContinue", other);
    public void OnCollisionEnd(Collider other) => Add("CollisionEnd", other);

    private void Add(string moment, Collider other)
    {
        Entries.Add($"{moment} {other.SceneObject.Name}");
        Others.Add(other);
        Then?.Invoke(moment, other);
    }
}

internal static class ColliderTestExtensions
{
    public static ContactLog Log(this Collider collider) => collider.SceneObject.GetComponent<ContactLog>()!;
}
