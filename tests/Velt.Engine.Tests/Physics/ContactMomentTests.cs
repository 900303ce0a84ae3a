/*
 * Checks which contact moments colliders hear, on which side and in what order, as they move,
 * leave, join or change kind. Each test places colliders through PhysicsScene, changes something
 * between calls to Step, and compares the text entries that a ContactLog on each object has
 * gathered. Logs keep growing until cleared, so an expected list covers every step since the last
 * Clear. Step runs frames until one physics step has passed, which makes each entry traceable to a
 * step. The two crowd tests compare the engine with a plain distance check over all pairs.
 */
using System.Numerics;

namespace Velt.Engine.Tests.Physics;

public class ContactMomentTests
{
    /// <summary>
    /// The gate reaches from -1 to 1 and the runner's radius is 0.5. At x = -1.45 the gap between
    /// centre and face is 0.45, so they touch; at 1.6 it is 0.6, so they have parted. The first and
    /// last steps must add nothing.
    /// </summary>
    [Fact]
    public void RunnerMovedThroughATrigger_BeginsContinuesAndEndsOnBothSides()
    {
        using var s = new PhysicsScene();
        var gate = s.Add<BoxCollider>("Gate", Vector3.Zero, c => { c.Size = new Vector3(2); c.IsTrigger = true; });
        var runner = s.Add<SphereCollider>("Runner", new Vector3(-5, 0, 0));

        s.Step();
        Assert.Empty(gate.Log().Entries);

        runner.Transform.Position = new Vector3(-1.45f, 0, 0);
        s.Step();
        s.Step();
        runner.Transform.Position = new Vector3(0.5f, 0, 0);
        s.Step();
        runner.Transform.Position = new Vector3(1.6f, 0, 0);
        s.Step();
        s.Step();

        Assert.Equal(["TriggerBegin Runner", "TriggerContinue Runner", "TriggerContinue Runner", "TriggerEnd Runner"], gate.Log().Entries);
        Assert.Equal(["TriggerBegin Gate", "TriggerContinue Gate", "TriggerContinue Gate", "TriggerEnd Gate"], runner.Log().Entries);
        Assert.All(gate.Log().Others, o => Assert.Same(runner, o));
        Assert.All(runner.Log().Others, o => Assert.Same(gate, o));
    }

    /// <summary>
    /// One trigger is enough to make the contact a trigger contact; only two solids collide. The
    /// second step shows that a pair standing still goes on being told.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Collision")]
    [InlineData(true, false, "Trigger")]
    [InlineData(false, true, "Trigger")]
    [InlineData(true, true, "Trigger")]
    public void ATriggerMakesATriggerContact_TwoSolidsACollision_EvenWhenNeitherMoves(bool firstIsTrigger, bool secondIsTrigger, string kind)
    {
        using var s = new PhysicsScene();
        var a = s.Add<BoxCollider>("A", Vector3.Zero, c => c.IsTrigger = firstIsTrigger);
        var b = s.Add<CapsuleCollider>("B", new Vector3(0.5f, 0, 0), c => c.IsTrigger = secondIsTrigger);

        s.Step();
        s.Step();

        Assert.Equal([$"{kind}Begin B", $"{kind}Continue B"], a.Log().Entries);
        Assert.Equal([$"{kind}Begin A", $"{kind}Continue A"], b.Log().Entries);
    }

    /// <summary>
    /// Ways for a collider to stop taking part while it touches another. The first two leave its
    /// object, and so its log, active; the other three take the listener away too.
    /// </summary>
    public enum Removal
    {
        DisableCollider,
        DestroyCollider,
        DeactivateObject,
        DeactivateParent,
        DestroyObject,
    }

    /// <summary>
    /// The side that stays always hears the end. The side that leaves hears it only if its log is
    /// still active: disabling the collider gives true, deactivating its object or parent gives
    /// false.
    /// </summary>
    [Theory]
    [InlineData(Removal.DisableCollider, true)]
    [InlineData(Removal.DestroyCollider, true)]
    [InlineData(Removal.DeactivateObject, false)]
    [InlineData(Removal.DeactivateParent, false)]
    [InlineData(Removal.DestroyObject, false)]
    public void AContactEndsInTheNextStepWhenAColliderLeaves(Removal removal, bool ownSideStillHears)
    {
        using var s = new PhysicsScene();
        var gate = s.Add<BoxCollider>("Gate", Vector3.Zero, c => c.IsTrigger = true);
        var parent = s.Scene.CreateObject("Parent");
        var runner = s.Add<SphereCollider>("Runner", Vector3.Zero);
        runner.Transform.SetParent(parent.Transform);
        // Both logs are fetched before the removal, because Log() looks the component up through
        // an object that one of the cases destroys.
        var gateLog = gate.Log();
        var runnerLog = runner.Log();
        s.Step();

        switch (removal)
        {
            case Removal.DisableCollider: runner.Enabled = false; break;
            case Removal.DestroyCollider: s.Runtime.Destroy(runner); break;
            case Removal.DeactivateObject: runner.SceneObject.SetActive(false); break;
            case Removal.DeactivateParent: parent.SetActive(false); break;
            case Removal.DestroyObject: s.Runtime.Destroy(runner.SceneObject); break;
        }
        // Destruction takes effect at the end of a frame, possibly after that frame's step.
        while (runner.IsActiveAndEnabled) s.Runtime.RunFrame(1 / 60.0);
        // The frames above may hold a step in which the collider still took part. Clearing drops
        // those entries, so that only the end remains to be seen.
        gateLog.Clear();
        runnerLog.Clear();

        s.Step();
        Assert.Equal(["TriggerEnd Runner"], gateLog.Entries);
        Assert.Same(runner, gateLog.Others[0]);
        Assert.Equal(ownSideStillHears ? ["TriggerEnd Gate"] : [], runnerLog.Entries);

        // A second step shows that the end is told once and that the pair no longer counts as a
        // contact.
        s.Step();
        Assert.Single(gateLog.Entries);
        Assert.Equal(0, s.Physics.ContactCount);
    }

    /// <summary>
    /// No step ever sees the runner missing, so comparing only who overlaps before and after would
    /// report a Continue. Leaving and joining again must count as two contacts, with the end told
    /// first.
    /// </summary>
    [Fact]
    public void DisablingAndEnablingBetweenSteps_EndsTheContactAndBeginsANewOne()
    {
        using var s = new PhysicsScene();
        var gate = s.Add<BoxCollider>("Gate", Vector3.Zero, c => c.IsTrigger = true);
        var runner = s.Add<SphereCollider>("Runner", Vector3.Zero);
        s.Step();

        runner.Enabled = false;
        runner.Enabled = true;
        s.Step();

        Assert.Equal(["TriggerBegin Runner", "TriggerEnd Runner", "TriggerBegin Runner"], gate.Log().Entries);
    }

    /// <summary>
    /// The runner's object holds two colliders and one log, so that log hears the gate once for
    /// each. A pair formed between the two themselves would add a collision entry to it.
    /// </summary>
    [Fact]
    public void CollidersOfOneObjectNeverPair_ButEachPairsWithOthers()
    {
        using var s = new PhysicsScene();
        var runner = s.Add<SphereCollider>("Runner", Vector3.Zero);
        var second = runner.SceneObject.AddComponent<BoxCollider>();
        var gate = s.Add<BoxCollider>("Gate", new Vector3(0.6f, 0, 0), c => c.IsTrigger = true);

        s.Step();

        Assert.Equal(["TriggerBegin Gate", "TriggerBegin Gate"], runner.Log().Entries);
        Assert.Equal([runner, second], gate.Log().Others);
    }

    [Fact]
    public void EndsComeBeforeBegins_AndPairsFollowTheOrderCollidersWereEnabledIn()
    {
        using var s = new PhysicsScene();
        var far = s.Add<BoxCollider>("Far", new Vector3(10, 0, 0), c => c.IsTrigger = true);
        var near = s.Add<BoxCollider>("Near", Vector3.Zero, c => c.IsTrigger = true);
        var runner = s.Add<SphereCollider>("Runner", Vector3.Zero);
        // C is added before A so that sorting by name would give a different order from the order
        // of enabling.
        s.Add<SphereCollider>("C", new Vector3(0.2f, 0, 0));
        s.Add<SphereCollider>("A", new Vector3(-0.2f, 0, 0));
        s.Step();
        Assert.Equal(["TriggerBegin Runner", "TriggerBegin C", "TriggerBegin A"], near.Log().Entries);

        runner.Log().Clear();
        runner.Transform.Position = far.Transform.Position;
        s.Step();

        // Far and runner make pair (1, 3), before near and runner (2, 3), yet every end comes first.
        Assert.Equal(["TriggerEnd Near", "CollisionEnd C", "CollisionEnd A", "TriggerBegin Far"], runner.Log().Entries);
    }

    /// <summary>
    /// The world has to cope with its colliders changing while it is telling handlers about them.
    /// What was found in the step is still delivered to those active, and a newcomer takes part
    /// from the next step.
    /// </summary>
    [Fact]
    public void HandlersMaySwitchObjectsOffAndMakeNewOnes_DuringDelivery()
    {
        using var s = new PhysicsScene();
        var gate = s.Add<BoxCollider>("Gate", Vector3.Zero, c => c.IsTrigger = true);
        var a = s.Add<SphereCollider>("A", Vector3.Zero);
        var b = s.Add<SphereCollider>("B", Vector3.Zero);
        Collider? made = null;
        a.Log().Then = (moment, _) =>
        {
            // A hears one TriggerBegin, from the gate, so the body runs once. The spheres'
            // collisions with each other and the later continues are passed over.
            if (moment != "TriggerBegin") return;
            b.SceneObject.SetActive(false);
            made = s.Add<SphereCollider>("Made", Vector3.Zero);
        };

        s.Step();
        // Gate hears B begin (its pair was found this step) but B, switched off by then, hears nothing.
        Assert.Equal(["TriggerBegin A", "TriggerBegin B"], gate.Log().Entries);
        Assert.Empty(b.Log().Entries);

        gate.Log().Clear();
        s.Step();
        // Ends come first, then begins, then continues, so Made is told before A although A was
        // enabled earlier.
        Assert.Equal(["TriggerEnd B", "TriggerBegin Made", "TriggerContinue A"], gate.Log().Entries);
        Assert.NotNull(made);
        Assert.Empty(b.Log().Entries);
    }

    /// <summary>
    /// The objects are made by hand because s.Add would give them a log from the start. A listener
    /// that arrives late gets no Begin to make up for the one it missed.
    /// </summary>
    [Fact]
    public void AContinueListenerAddedDuringAContact_HearsContinuesFromTheNextStep()
    {
        using var s = new PhysicsScene();
        var gate = s.Scene.CreateObject("Gate").AddComponent<BoxCollider>();
        gate.IsTrigger = true;
        var runner = s.Scene.CreateObject("Runner").AddComponent<SphereCollider>();
        s.Step();
        s.Step();

        var log = gate.SceneObject.AddComponent<ContactLog>();
        s.Step();
        s.Step();

        Assert.Equal(["TriggerContinue Runner", "TriggerContinue Runner"], log.Entries);
    }

    /// <summary>
    /// Rebuilds the expected log of every ball from distances alone and compares it entry by entry,
    /// order included. The fixed seed makes a failure repeatable.
    /// </summary>
    [Fact]
    public void ACrowdMovingAtRandom_HearsExactlyTheContactsItHas_InPairOrder()
    {
        using var s = new PhysicsScene();
        var random = new Random(5);
        const int count = 160;
        var balls = new SphereCollider[count];
        for (int i = 0; i < count; i++)
        {
            balls[i] = s.Add<SphereCollider>($"B{i:D3}", new Vector3(random.NextSingle() * 12, 0, random.NextSingle() * 12));
        }
        // Holds which balls touched in the step before, so that the present distances can be
        // sorted into ends, begins and continues.
        var touching = new bool[count, count];
        for (int step = 0; step < 40; step++)
        {
            foreach (var b in balls) b.Log().Clear();
            s.Step();
            for (int i = 0; i < count; i++)
            {
                var expected = new List<string>();
                foreach (string phase in new[] { "End", "Begin", "Continue" })
                {
                    // Counting j upwards matches pair order as ball i sees it: for ball 5, the
                    // pairs (0, 5) to (4, 5) come before (5, 6) and those after it.
                    for (int j = 0; j < count; j++)
                    {
                        if (i == j) continue;
                        // Two radii of 0.5 add up to the 1 compared with here.
                        bool now = Vector3.Distance(balls[i].Transform.Position, balls[j].Transform.Position) < 1f;
                        bool before = touching[i, j];
                        bool listed = phase switch { "End" => before && !now, "Begin" => now && !before, _ => now && before };
                        if (listed) expected.Add($"Collision{phase} B{j:D3}");
                    }
                }
                Assert.Equal(expected, balls[i].Log().Entries);
            }
            // Recorded before the balls move below, so it describes the positions the last step
            // saw.
            for (int i = 0; i < count; i++)
            {
                for (int j = 0; j < count; j++)
                {
                    touching[i, j] = i != j && Vector3.Distance(balls[i].Transform.Position, balls[j].Transform.Position) < 1f;
                }
            }
            foreach (var b in balls)
            {
                // About two balls in three move, by up to half a unit on each axis, so pairs of
                // moving, standing and mixed balls all occur.
                if (random.Next(3) > 0) b.Transform.Position += new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f);
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACrowdOnOneLayerAgainstAFewOnAnother_FindsEveryOverlapAndNoMore(bool crowdLayerFirst)
    {
        using var s = new PhysicsScene();
        // When crowdLayerFirst is false, the names are defined in the opposite order and the swap
        // below puts each number back in its own variable. Both orders of the layer numbers are
        // thus tried with the same crowd.
        int crowdLayer = s.Runtime.Layers.Define(crowdLayerFirst ? "Crowd" : "Few");
        int fewLayer = s.Runtime.Layers.Define(crowdLayerFirst ? "Few" : "Crowd");
        if (!crowdLayerFirst) (crowdLayer, fewLayer) = (fewLayer, crowdLayer);
        // The crowd ignores itself but still meets the few, and the few still meet each other.
        s.Runtime.Layers.SetContacts(crowdLayer, crowdLayer, false);
        var random = new Random(11);
        var all = new List<SphereCollider>();
        for (int i = 0; i < 240; i++)
        {
            // Picks 6 of the 240: 0, 40, 80, 120, 160 and 200. Their radii run from 0.5 to 2.5,
            // against 0.2 to 0.5 for the crowd.
            bool few = i % 40 == 0;
            var c = s.Add<SphereCollider>($"S{i:D3}", new Vector3(random.NextSingle() * 4, 0, random.NextSingle() * 30), c =>
            {
                c.Radius = few ? 0.5f + random.NextSingle() * 2 : 0.2f + random.NextSingle() * 0.3f;
                c.IsTrigger = few;
            });
            c.SceneObject.Layer = few ? fewLayer : crowdLayer;
            all.Add(c);
        }
        for (int step = 0; step < 30; step++)
        {
            s.Step();
            foreach (var c in all.Where(c => c.SceneObject.Layer == fewLayer))
            {
                // Compared as sorted sets, since this test is about which overlaps are found and
                // not about their order. Ends are left out because they name colliders that no
                // longer touch.
                var expected = all
                    .Where(o => o != c && Vector3.Distance(o.Transform.Position, c.Transform.Position) < o.Radius + c.Radius)
                    .Select(o => o.SceneObject.Name).ToHashSet();
                var heard = c.Log().Entries
                    .Where(e => e.StartsWith("TriggerBegin", StringComparison.Ordinal) || e.StartsWith("TriggerContinue", StringComparison.Ordinal))
                    .Select(e => e[(e.IndexOf(' ', StringComparison.Ordinal) + 1)..]).ToHashSet();
                Assert.Equal(expected.Order(), heard.Order());
                c.Log().Clear();
            }
            foreach (var c in all) c.Transform.Position += new Vector3(0, 0, random.NextSingle() * 0.6f);
            // A few are put back far behind, as a looping track does: they jump past most of the crowd.
            for (int k = 0; k < 4; k++)
            {
                var back = all[random.Next(all.Count)];
                back.Transform.Position = new Vector3(back.Transform.Position.X, 0, random.NextSingle() * 3);
            }
        }
    }

    /// <summary>
    /// The end is told as the kind the contact began as, and the new kind begins in the same step,
    /// although neither collider has moved.
    /// </summary>
    [Fact]
    public void AStandingColliderThatBecomesATrigger_EndsItsCollisionAndBeginsATriggerContact()
    {
        using var s = new PhysicsScene();
        var wall = s.Add<BoxCollider>("Wall", Vector3.Zero);
        var runner = s.Add<SphereCollider>("Runner", new Vector3(0.5f, 0, 0));
        s.Step();
        s.Step();
        runner.Log().Clear();

        wall.IsTrigger = true;
        s.Step();
        s.Step();

        Assert.Equal(["CollisionEnd Wall", "TriggerBegin Wall", "TriggerContinue Wall"], runner.Log().Entries);
    }

    /// <summary>
    /// The pair at rest must carry on with Continue; a lost contact would show as a second Begin.
    /// The newcomers stand 10 apart from x = 100, so they touch nothing.
    /// </summary>
    [Fact]
    public void ColliderJoiningBetweenSteps_KeepsTheContactsOfThoseStandingStill()
    {
        using var s = new PhysicsScene();
        var gate = s.Add<BoxCollider>("Gate", Vector3.Zero, c => c.IsTrigger = true);
        s.Add<SphereCollider>("Runner", new Vector3(0.5f, 0, 0));
        s.Step();

        // Enough newcomers, far apart, for the world to make room for more contacts.
        for (int i = 0; i < 40; i++) s.Add<SphereCollider>($"Far{i}", new Vector3(100 + (10 * i), 0, 0));
        s.Step();
        s.Step();

        Assert.Equal(["TriggerBegin Runner", "TriggerContinue Runner", "TriggerContinue Runner"], gate.Log().Entries);
    }
}
