using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>
/// One frame with exactly one physics step: solid runners (spheres and capsules) moving along a strip
/// at different speeds by transform, passing each other and 60 static box triggers, whose solid
/// contacts make collision records. The strip grows with the runner count so the crowd density
/// stays the same.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const float StripWidth = 6;
    private const float MetresPerRunner = 2;
    private const int Gates = 60;

    private EngineRuntime _runtime = null!;
    private readonly List<Collider> _found = new(64);

    [Params(30, 300, 3000)]
    public int Runners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime(new EngineOptions { Seed = 7 });
        float length = Runners * MetresPerRunner;
        _runtime.Scenes.SetBuildList([new CodeScene("Strip", scene => Build(scene, length))]);
        _runtime.Scenes.LoadNow("Strip");
        // Run long enough for every list and table to reach its working size.
        for (int i = 0; i < 500; i++) _runtime.RunFrame(GameClock.StepSeconds);
    }

    private void Build(Scene scene, float length)
    {
        var random = _runtime.Random;
        for (int i = 0; i < Runners; i++)
        {
            var runner = scene.CreateObject($"Runner{i}");
            runner.Transform.Position = new Vector3(random.Range(-StripWidth / 2, StripWidth / 2), 0.5f, random.Range(0f, length));
            if (i % 2 == 0)
            {
                runner.AddComponent<SphereCollider>().Radius = 0.4f;
            }
            else
            {
                var capsule = runner.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.3f;
                capsule.Height = 1.6f;
            }
            var mover = runner.AddComponent<StripRunner>();
            mover.Speed = random.Range(4f, 9f);
            mover.Length = length;
            runner.AddComponent<ContactCounter>();
        }
        for (int i = 0; i < Gates; i++)
        {
            var gate = scene.CreateObject($"Gate{i}");
            gate.Transform.Position = new Vector3(0, 1, (i + 0.5f) * length / Gates);
            var box = gate.AddComponent<BoxCollider>();
            box.Size = new Vector3(StripWidth + 2, 2, 0.5f);
            box.IsTrigger = true;
            gate.AddComponent<ContactCounter>();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void PhysicsStep() => _runtime.RunFrame(GameClock.StepSeconds);

    [Benchmark]
    public int OverlapBox() =>
        _runtime.Physics.OverlapBox(new Vector3(0, 0.5f, Runners), new Vector3(StripWidth / 2, 1, 2), Quaternion.Identity, PhysicsLayers.AllLayers, _found);

    /// <summary>A ray down the length of the strip at runner height: every collider is tested.</summary>
    [Benchmark]
    public bool Raycast() =>
        _runtime.Physics.Raycast(new Ray(new Vector3(0.1f, 0.5f, -1f), Vector3.UnitZ), float.MaxValue, PhysicsLayers.AllLayers, out _);

    private sealed class StripRunner : Component, IMovementStep
    {
        public float Speed;
        public float Length;

        public void OnMovementStep(float stepSeconds)
        {
            var p = Transform.Position;
            p.Z += Speed * stepSeconds;
            if (p.Z > Length) p.Z -= Length;
            Transform.Position = p;
        }
    }

    private sealed class ContactCounter : Component, ITriggerContact, ICollisionContact
    {
        public int Contacts;

        public void OnTriggerBegin(Collider other) => Contacts++;
        public void OnTriggerEnd(Collider other) => Contacts--;
        public void OnCollisionBegin(Collider other) => Contacts++;
        public void OnCollisionEnd(Collider other) => Contacts--;
    }
}
