using System.Numerics;

namespace VeltRace.Rendering;

/// <summary>Effects: the bursts of hits and cheers, small balls that cast no shadow.</summary>
internal static class EffectsPass
{
    public static void Gather(FrameView frame, InstanceBatches batches)
    {
        var effects = frame.Effects;
        for (int i = 0; i < effects.Count; i++)
        {
            var m = effects[i];
            batches.Add(MeshSlot.Sphere, m.Color, Matrix4x4.CreateScale(0.8f) * m.World, false);
        }
    }
}
