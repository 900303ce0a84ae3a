/*
 * Draws a passable and a solid fake wall in a real window and judges them by counting pixels in a
 * capture. TwoWalls builds the scene in code, WorldRenderer draws it with high contrast off and
 * then on, and the renderer's own view gives the place of each wall on screen. The drawing runs
 * inside the TestWindow.Run callback, since the raylib calls need an open window.
 */
using System.Numerics;
using GameAssets.Scripts;
using Velt.Engine;
using VeltRace.Rendering;
using static Raylib_cs.Raylib;
using Camera = Velt.Engine.Camera;

namespace VeltRace.Tests.Rendering;

/// <summary>What can hurt a runner must be readable in the picture: a passable fake wall beside a solid one.</summary>
public sealed class HazardLookTests : IDisposable
{
    private readonly ShotFolder _shots = new("velt-hazard-");

    public void Dispose() => _shots.Dispose();

    /// <summary>Two fake walls side by side, the left one switched off (passable), over a plain floor, facing the camera.</summary>
    private static EngineRuntime TwoWalls(bool highContrast)
    {
        var runtime = new EngineRuntime();
        int obstacle = runtime.Layers.Define("Obstacle");
        var configs = runtime.Assets.Add(new GameConfigs { Name = "GameConfigs" });
        // Set before the scene is loaded, so its components find the setting from their first
        // frame.
        if (highContrast) runtime.Settings.SetInt(VeltFramework.Game.UI.PlayerSettings.HighContrastKey, 1);
        runtime.Scenes.SetBuildList([new CodeScene("Walls", s =>
        {
            s.CreateObject("Configs").AddComponent(new ConfigHandler { Configs = configs });
            var eye = s.CreateObject("Camera");
            eye.Transform.Position = new Vector3(0, 1.5f, -6f);
            eye.Transform.LookAt(new Vector3(0, 0.8f, 0), Vector3.UnitY);
            var camera = eye.AddComponent<Camera>();
            camera.BackgroundColor = ColorRgba.FromBytes(124, 196, 240);
            camera.FieldOfView = 50;
            s.CreateObject("Floor").AddComponent<MeshRenderer>().Mesh = "plane";
            foreach (var (x, on) in new[] { (-1.8f, false), (1.8f, true) })
            {
                var wall = s.CreateObject(on ? "Solid" : "Passable");
                wall.Layer = obstacle;
                wall.Transform.Position = new Vector3(x, 0, 0);
                var box = wall.AddComponent<BoxCollider>();
                // With its centre at 0.8 and a height of 1.6 the box stands on the floor, from 0
                // to 1.6. The visual below takes the same size and centre, so the picture matches
                // the collider.
                box.Size = new Vector3(3f, 1.6f, 0.4f);
                box.Center = new Vector3(0, 0.8f, 0);
                // Apart from name and place, this switch is the only difference between the walls,
                // so a difference in their look must come from the collider's state.
                box.Enabled = on;
                wall.AddComponent(new FakeObstacle().With("collider", box));
                var visual = s.CreateObject("Visual", wall.Transform);
                visual.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
                visual.Transform.LocalScale = box.Size;
                visual.AddComponent<MeshRenderer>().Mesh = "cube";
            }
        })]);
        runtime.Scenes.LoadNow("Walls");
        return runtime;
    }

    /// <summary>
    /// Brightness from 0 to 255 of a pixel packed with red in the top byte, then green, then blue.
    /// The weights add up to 1: the sky colour 124, 196, 240 gives about 179, far above the limit
    /// of 60 for dark.
    /// </summary>
    private static float Luma(uint p) => (0.299f * (p >> 24)) + (0.587f * ((p >> 16) & 0xFF)) + (0.114f * ((p >> 8) & 0xFF));

    [WindowFact]
    public void A_passable_fake_wall_is_a_see_through_ghost_and_a_solid_one_wears_dark_hazard_bands_in_greyscale_too()
    {
        using var display = XDisplay.Open();
        TestWindow.Run(display, () =>
        {
            foreach (bool highContrast in new[] { false, true })
            {
                using var runtime = TwoWalls(highContrast);
                using var renderer = new WorldRenderer();
                for (int i = 0; i < 3; i++)
                {
                    runtime.RunFrame(1 / 60.0);
                    BeginDrawing();
                    renderer.Draw(runtime);
                    EndDrawing();
                }
                var shot = TestWindow.Capture(renderer, runtime, Path.Combine(_shots.Path, highContrast ? "walls-contrast.png" : "walls.png"));
                var view = renderer.View;
                // Built from the view the renderer drew with, so the projected wall centres fall
                // on the walls in the capture.
                var cam = new Raylib_cs.Camera3D(view.Position, view.Target, view.Up, view.FieldOfView, Raylib_cs.CameraProjection.Perspective);
                var passable = GetWorldToScreen(new Vector3(-1.8f, 0.8f, 0), cam);
                var solid = GetWorldToScreen(new Vector3(1.8f, 0.8f, 0), cam);
                // Judged by brightness alone: the solid wall has near-black bands, the ghost none.
                int Dark(Vector2 at) => Shots.Count(shot, (int)at.X - 60, (int)at.Y - 30, 120, 60, p => Luma(p) < 60);
                // The area counted is 120 by 60, or 7200 pixels, around the wall's centre: the
                // solid wall needs more than a ninth of it dark, the passable one less than a
                // hundredth.
                Assert.True(Dark(solid) > 800, $"The solid wall shows {Dark(solid)} dark band pixels.");
                Assert.True(Dark(passable) < 50, $"The passable wall shows {Dark(passable)} dark pixels.");
                // The green sea behind it shows through the passable wall (its colours are red or yellow).
                int seaThrough = Shots.Count(shot, (int)passable.X - 60, (int)passable.Y - 50, 120, 20, p => ((p >> 16) & 0xFF) > (p >> 24));
                // The strip holds 120 by 20, or 2400 pixels, so more than 62 percent of it must be
                // greener than red.
                Assert.True(seaThrough > 1500, $"Only {seaThrough} pixels of the sea show through the passable wall.");
            }
        });
    }
}
