using GameAssets.Scripts;
using Velt.Engine;

namespace Velt.Game.Tests.Flow;

/// <summary>Runtimes side by side (as tests in parallel are) keep their own singletons and static instances.</summary>
public sealed class SideBySideTests
{
    [Fact]
    public void Each_runtime_finds_its_own_singletons_and_instances_whichever_ran_last()
    {
        var a = new GameFixture();
        var b = new GameFixture();
        using (a)
        using (b)
        {
            var inA = Build(a, "A");
            var inB = Build(b, "B");

            // b was made last in this flow; a frame of a makes a the running code's runtime.
            Assert.Same(inB.events, EventManager.Instance);
            Assert.Same(inB.player, Player.Instance);
            EventManager? seenInA = null;
            Player? playerInA = null;
            a.Runtime.Scenes.ActiveScene.CreateObject("Probe").AddComponent(new Probe(() =>
            {
                seenInA = EventManager.Instance;
                playerInA = Player.Instance;
            }));
            a.Runtime.RunFrame(1 / 60.0);
            Assert.Same(inA.events, seenInA);
            Assert.Same(inA.player, playerInA);
            Assert.Same(inA.haptics, a.Runtime.FindComponent<HapticController>());

            // After a's frame, the flow's runtime is b again, and b never saw a's registrations.
            Assert.Same(inB.events, EventManager.Instance);
            Assert.Same(inB.haptics, HapticController.Instance);
            Assert.False(a.Runtime.IsDisposed);
        }
        Assert.Null(EventManager.Instance);
        Assert.Null(Player.Instance);
    }

    private static (EventManager events, Player player, HapticController haptics) Build(GameFixture f, string name)
    {
        var obj = f.Runtime.Scenes.ActiveScene.CreateObject("Flow " + name);
        var events = f.AddEventManager(obj);
        var haptics = obj.AddComponent<HapticController>();
        var player = f.Runtime.Scenes.ActiveScene.CreateObject("Runner " + name).AddComponent<Player>();
        return (events, player, haptics);
    }

    private sealed class Probe(Action onFrame) : Component, IFrameUpdate
    {
        public void OnFrame() => onFrame();
    }
}
