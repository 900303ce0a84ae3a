using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>
/// What keeps the player's runner findable at any distance and in greyscale: a light ring with a
/// dark rim on the ground under it, and, when other runners stand between it and the eye, an arrow
/// over it pointing down. High contrast makes both bigger and pure black and white.
/// </summary>
internal static class PlayerMarker
{
    /// <summary>The ring's discs, added with the world's instances: the dark rim first, the light ring on it.</summary>
    public static void AddRing(InstanceBatches batches, Vector3 feet, bool highContrast)
    {
        float size = highContrast ? 1.9f : 1.5f;
        var light = highContrast ? Velt.Engine.ColorRgba.White : Palette.Player;
        var rim = Palette.HazardBand;
        // Flat discs from the cylinder mesh (standing from 0 to 1), a hair above the road.
        batches.Add(MeshSlot.Cylinder, rim, Matrix4x4.CreateScale(size + 0.3f, 0.02f, size + 0.3f) * Matrix4x4.CreateTranslation(feet + new Vector3(0, 0.03f, 0)), castShadows: false);
        batches.Add(MeshSlot.Cylinder, light, Matrix4x4.CreateScale(size, 0.03f, size) * Matrix4x4.CreateTranslation(feet + new Vector3(0, 0.035f, 0)), castShadows: false);
    }

    /// <summary>Whether another runner's figure covers the player's on screen, nearer to the eye.</summary>
    public static bool IsHidden(Vector3 player, IReadOnlyList<Vector3> others, Vector3 eye, Camera3D camera, float screenHeight)
    {
        var at = GetWorldToScreen(player + new Vector3(0, 0.9f, 0), camera);
        float distance = Vector3.Distance(eye, player);
        float reach = screenHeight * 0.05f;
        for (int i = 0; i < others.Count; i++)
        {
            if (Vector3.Distance(eye, others[i]) >= distance - 0.3f) continue;
            var other = GetWorldToScreen(others[i] + new Vector3(0, 0.9f, 0), camera);
            if (Vector2.Distance(at, other) < reach) return true;
        }
        return false;
    }

    /// <summary>A downward arrow whose tip is at <paramref name="tip"/>, light with a dark edge.</summary>
    public static void DrawArrow(Vector2 tip, float size, bool highContrast)
    {
        var fill = highContrast ? Color.White : Palette.ToRaylib(Palette.Player);
        var edge = new Color(20, 20, 24, 255);
        float w = size * 0.55f, h = size;
        float e = MathF.Max(2, size * 0.12f);
        // Raylib wants the corners counter-clockwise.
        DrawTriangle(tip + new Vector2(0, e), tip + new Vector2(w + e, -h - e), tip + new Vector2(-w - e, -h - e), edge);
        DrawTriangle(tip, tip + new Vector2(w, -h), tip + new Vector2(-w, -h), fill);
    }
}
