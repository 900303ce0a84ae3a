/*
 * Builds the scene of one level as a JSON tree from a checked LevelLayout. LayOut chains the
 * pieces end to end into one starting frame each, and the local function RoadAt then turns a piece
 * and a distance into a world position and heading for whatever stands on the road. Build attaches
 * a single children array to the root object and fills it step by step, so the order of the calls
 * is the order in the scene. Objects refer to one another by id strings, which have to match
 * wherever they are used. A JSON node can have only one parent, so vectors, numbers and offsets
 * are made or copied anew for each place.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Velt.Tools.Json;

namespace Velt.Tools.Levels;

/// <summary>
/// Turns a level layout into its scene: works out where every piece and prop stands in the world
/// (pieces turn and climb), with the track left empty for bake-track to compose. Angles are in
/// degrees and positions are rounded to millimetres, as the scene files hold them.
/// </summary>
internal static class LevelScenes
{
    private const double Piece = LevelLayouts.PieceLength;

    /// <summary>How far a ramp climbs or falls over its piece.</summary>
    private const double Rise = 3.0;

    private const double DegreesToRadians = Math.PI / 180.0;
    private const double RadiansToDegrees = 180.0 / Math.PI;

    /// <summary>A turning piece turns the road by 30 degrees on an arc of this radius.</summary>
    private static readonly double Radius = Piece / (30 * DegreesToRadians);

    /// <summary>
    /// Y is up, and Z runs along the road at yaw 0. The same type serves for a piece's own frame
    /// and for the world, so only ToWorld should be used to go from one to the other.
    /// </summary>
    private readonly record struct Point(double X, double Y, double Z);

    /// <summary>Where a piece starts and which way it faces (yaw in degrees).</summary>
    private readonly record struct Frame(Point Position, double Yaw)
    {
        /// <summary>
        /// Turns the point about the vertical axis and then moves it to the frame's start. At yaw
        /// 90 a local point (0, 0, 40) lands 40 further along world X. Height is only added, as
        /// frames never tilt.
        /// </summary>
        public Point ToWorld(Point p)
        {
            double c = Math.Cos(Yaw * DegreesToRadians), s = Math.Sin(Yaw * DegreesToRadians);
            return new Point(Position.X + (p.X * c) + (p.Z * s), Position.Y + p.Y, Position.Z - (p.X * s) + (p.Z * c));
        }
    }

    /// <summary>
    /// Goes from 0 to 1 and is level at both ends, so a ramp joins its neighbours without a kink:
    /// 0.25 gives 0.15625 and 0.5 gives 0.5.
    /// </summary>
    private static double Smooth(double t) => t * t * (3 - (2 * t));

    /// <summary>The road centre at distance <paramref name="s"/> along a piece, in the piece's frame, and how far the road has turned there.</summary>
    private static (Point Centre, double Turn) LocalPoint(string kind, double s)
    {
        switch (kind)
        {
            case "left" or "right":
                // +X is the runner's left.
                double sign = kind == "left" ? 1 : -1;
                // The angle travelled along the arc, in radians. At s = 40 it is 30 degrees, and
                // with a radius of about 76.39 a left piece ends near X 10.235, Z 38.197, turned
                // by +30. A right piece mirrors X and the turn.
                double a = s / Radius;
                return (new Point(sign * Radius * (1 - Math.Cos(a)), 0.0, Radius * Math.Sin(a)), sign * (a * RadiansToDegrees));
            case "up":
                // Here s is measured along the ground and not up the slope, so a ramp still covers
                // exactly 40 of Z. Halfway along it the road is 1.5 up.
                return (new Point(0.0, Rise * Smooth(s / Piece), s), 0.0);
            case "down":
                return (new Point(0.0, -Rise * Smooth(s / Piece), s), 0.0);
            // Straight, bump and bridge all have a flat, straight centre line. A kind added to
            // PiecePrefabs is laid out like this too unless it gets a case above.
            default:
                return (new Point(0.0, 0.0, s), 0.0);
        }
    }

    /// <summary>
    /// Gives the start of each piece, with the same indexes as the kinds. Each frame is the end of
    /// the piece before it, so turns add up: the piece after two lefts starts at yaw 60. The end of
    /// the last piece is worked out but not kept.
    /// </summary>
    private static List<Frame> LayOut(IReadOnlyList<string> kinds)
    {
        var frames = new List<Frame>(kinds.Count);
        var frame = new Frame(new Point(0.0, 0.0, 0.0), 0.0);
        foreach (string kind in kinds)
        {
            frames.Add(frame);
            var (end, turn) = LocalPoint(kind, Piece);
            frame = new Frame(frame.ToWorld(end), frame.Yaw + turn);
        }
        return frames;
    }

    /// <summary>Millimetres, without a negative zero.</summary>
    private static double R3(double v) => PlainJson.Round(v, 3) + 0.0;

    /// <summary>
    /// Rounding happens only here on the way out. The frames keep full precision, so rounding
    /// errors do not build up along the track.
    /// </summary>
    private static JsonArray Vector(Point p) => [PlainJson.Real(R3(p.X)), PlainJson.Real(R3(p.Y)), PlainJson.Real(R3(p.Z))];

    /// <summary>
    /// Rotation is about the vertical axis alone, on ramps too. The angle is not wrapped, so a
    /// track that keeps turning one way can pass 360.
    /// </summary>
    private static JsonArray Yaw(double degrees) => [0, PlainJson.Real(R3(degrees)), 0];

    /// <summary>The scene of level <paramref name="n"/> (from 1).</summary>
    public static JsonObject Build(int n, LevelLayout layout)
    {
        var kinds = layout.Pieces;
        var frames = LayOut(kinds);

        // The world position and heading of a point x to the side of the road centre, s along a piece.
        (Point Position, double Heading) RoadAt(int piece, double s, double x = 0.0)
        {
            // The sideways step follows the road as it has turned at s, not as it was at the
            // piece's start: halfway along a left piece the heading is already 15 degrees more
            // than the frame's yaw.
            var (p, turn) = LocalPoint(kinds[piece], s);
            double heading = frames[piece].Yaw + turn;
            double c = Math.Cos(heading * DegreesToRadians), sn = Math.Sin(heading * DegreesToRadians);
            var centre = frames[piece].ToWorld(p);
            // Sideways is the local X axis of the road's heading.
            return (new Point(centre.X + (x * c), centre.Y, centre.Z - (x * sn)), heading);
        }

        // Attached to the root object below while still empty. It is the same array that the later
        // steps add to, so what they add ends up in the scene.
        var children = new JsonArray();
        // Chapters count from 1 but the zoning is set by an index from 0, so chapter 3 sends 2.
        var environment = new JsonObject
        {
            ["id"] = "environment",
            ["name"] = $"Level{n}",
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "EnvironmentRoot", ["id"] = "root" },
                new JsonObject
                {
                    ["type"] = "StartRaiser",
                    ["id"] = "roadLook",
                    ["fields"] = new JsonObject
                    {
                        ["onHappened"] = new JsonArray
                        {
                            new JsonObject { ["target"] = new JsonObject { ["asset"] = "RoadZoning" }, ["operation"] = "SetZoningByIndex", ["argument"] = layout.Chapter - 1 },
                        },
                    },
                },
            },
            ["children"] = children,
        };
        // The label starts inactive and the SceneLoaded event on its parent switches it on, so the
        // ref in the event must stay equal to the label's id.
        children.Add(new JsonObject
        {
            ["id"] = "intro",
            ["name"] = "Intro",
            ["components"] = new JsonArray
            {
                new JsonObject
                {
                    ["type"] = "SceneLoaded",
                    ["fields"] = new JsonObject
                    {
                        ["onHappened"] = new JsonArray { new JsonObject { ["target"] = new JsonObject { ["ref"] = "introLabel" }, ["operation"] = "SetActive", ["argument"] = true } },
                    },
                },
            },
            ["children"] = new JsonArray
            {
                new JsonObject
                {
                    ["id"] = "introLabel",
                    ["name"] = "IntroLabel",
                    ["active"] = false,
                    ["components"] = new JsonArray
                    {
                        new JsonObject
                        {
                            ["type"] = "TextLabel",
                            ["fields"] = new JsonObject
                            {
                                ["Text"] = layout.Title,
                                ["Space"] = "Screen",
                                ["ScreenPosition"] = new JsonArray { PlainJson.Real(0.5), PlainJson.Real(0.76) },
                                ["FontSize"] = 60,
                                ["Color"] = "#fff3b0",
                            },
                        },
                        new JsonObject { ["type"] = "DestroyAfter", ["fields"] = new JsonObject { ["delay"] = PlainJson.Real(2.5) } },
                    },
                },
            },
        });
        // Stands 14 along the first piece and needs the layout to have one, which the layouts
        // reader makes sure of.
        var (gate, gateYaw) = RoadAt(0, 14);
        children.Add(new JsonObject { ["prefab"] = "CheerGate", ["id"] = "cheerGate", ["name"] = "CheerGate", ["position"] = Vector(gate), ["rotation"] = Yaw(gateYaw) });
        // The id "path" is referred to by BaseSpline here and again by the spline manager further
        // down, so it has to be changed in all three places together.
        children.Add(new JsonObject
        {
            ["id"] = "track",
            ["name"] = "Track",
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "SplinePath", ["id"] = "path", ["fields"] = new JsonObject { ["Points"] = new JsonArray() } },
                new JsonObject { ["type"] = "BaseSpline", ["id"] = "baseSpline", ["fields"] = new JsonObject { ["SplinePath"] = new JsonObject { ["ref"] = "path" } } },
                new JsonObject
                {
                    ["type"] = "MeshRenderer",
                    ["id"] = "ribbon",
                    ["fields"] = new JsonObject { ["Mesh"] = "ribbon", ["Materials"] = new JsonArray { new JsonObject { ["asset"] = "Track" } }, ["CastShadows"] = false },
                },
            },
        });
        // Platforms and the references to them are filled in the same pass, so the spline manager
        // gets its platformInfos in track order.
        var platforms = new JsonArray();
        var platformRefs = new JsonArray();
        for (int i = 0; i < kinds.Count; i++)
        {
            string id = string.Create(CultureInfo.InvariantCulture, $"p{i + 1}");
            // An unknown kind fails on this lookup, even though LocalPoint would have laid it out
            // as a straight piece.
            platforms.Add(new JsonObject
            {
                ["prefab"] = LevelLayouts.PiecePrefabs[kinds[i]],
                ["id"] = id,
                ["name"] = string.Create(CultureInfo.InvariantCulture, $"Platform {i + 1}"),
                ["position"] = Vector(frames[i].Position),
                ["rotation"] = Yaw(frames[i].Yaw),
            });
            platformRefs.Add(new JsonObject { ["ref"] = id });
        }
        children.Add(new JsonObject { ["id"] = "platforms", ["name"] = "Platforms", ["children"] = platforms });
        children.Add(new JsonObject
        {
            ["id"] = "splineManager",
            ["name"] = "SplineManager",
            ["components"] = new JsonArray
            {
                new JsonObject
                {
                    ["type"] = "SplineManager",
                    ["id"] = "manager",
                    ["fields"] = new JsonObject { ["platformInfos"] = platformRefs, ["splinePath"] = new JsonObject { ["ref"] = "path" } },
                },
            },
        });

        var obstacles = new JsonArray();
        // Kept aside while the props are placed, because the zones are added to the scene only
        // after the obstacles. The length of the list also numbers the next zone.
        var zones = new List<JsonObject>();
        // How many of each prefab stand so far, so names count separately: "ClapWall 1", "FakeWall
        // 1", "ClapWall 2".
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);

        // The turn is added to the road's heading at that point. The overrides object becomes part
        // of the scene and is not copied, so each call needs a fresh one.
        void Place(string prefab, int piece, double s, double x = 0.0, double turn = 0.0, JsonObject? overrides = null)
        {
            counts[prefab] = counts.GetValueOrDefault(prefab) + 1;
            var (p, heading) = RoadAt(piece, s, x);
            var o = new JsonObject
            {
                ["prefab"] = prefab,
                ["name"] = string.Create(CultureInfo.InvariantCulture, $"{prefab} {counts[prefab]}"),
                ["position"] = Vector(p),
                ["rotation"] = Yaw(heading + turn),
            };
            if (overrides is not null) o["overrides"] = overrides;
            obstacles.Add(o);
        }

        // The box starts at s and reaches forward by the length, which is why its centre is half
        // the length ahead; it is 8 high with its centre at 4, so it rests on the road. It is
        // straight and does not bend with a turning piece. The id is returned so that another
        // object can refer to the zone.
        string Zone(int piece, double s, LayoutNumber length, JsonArray? view = null)
        {
            int number = zones.Count + 1;
            string id = string.Create(CultureInfo.InvariantCulture, $"zone{number}");
            var (p, heading) = RoadAt(piece, s);
            var overrides = new JsonObject
            {
                ["area.Size"] = new JsonArray { 12, 8, length.ToNode() },
                ["area.Center"] = new JsonArray { 0, 4, PlainJson.Real(length.Value / 2) },
            };
            if (view is not null) overrides["camera.FollowOffset"] = view;
            zones.Add(new JsonObject
            {
                ["prefab"] = "CameraZone",
                ["id"] = id,
                ["name"] = string.Create(CultureInfo.InvariantCulture, $"CameraZone {number}"),
                ["position"] = Vector(p),
                ["rotation"] = Yaw(heading),
                ["overrides"] = overrides,
            });
            return id;
        }

        foreach (var prop in layout.Props)
        {
            int piece = prop.Piece;
            double s = prop.Distance.Value;
            switch (prop.Kind)
            {
                case "clap":
                {
                    // The zone reaches 10 to each side of the wall along the road: a clap at 25
                    // gets one from 15 to 35. With s under 10 it begins before the piece does.
                    string zone = Zone(piece, s - 10, new LayoutNumber(20, "20"));
                    // From a standstill a runner needs most of a slow clap's open time to get through.
                    var speed = prop.Option("speed", 1.0);
                    // The wall shakes the camera through its own zone, by a reference such as
                    // "zone1/shake". Speed is used as the duration of both halves, so a larger
                    // number makes a slower clap.
                    Place("ClapWall", piece, s, overrides: new JsonObject
                    {
                        ["clap.cameraShake"] = new JsonObject { ["ref"] = $"{zone}/shake" },
                        ["leftClap.Duration"] = speed.ToNode(),
                        ["rightClap.Duration"] = speed.ToNode(),
                    });
                    break;
                }
                case "pillar" or "stun":
                {
                    // The interval is written every time, with 1.6 when the file gives none, while
                    // the rise below is overridden only when the file gives it.
                    var overrides = new JsonObject { ["handler.intervalSeconds"] = prop.Option("every", 1.6).ToNode() };
                    // A slower rise stands longer in the way, and in sight.
                    if (prop.Options.TryGetValue("rise", out var rise)) overrides["rise.Duration"] = rise.ToNode();
                    Place(prop.Kind == "pillar" ? "PopUpPillar" : "StunPillar", piece, s, prop.Option("x", 0.0).Value, overrides: overrides);
                    break;
                }
                case "ball":
                    // Reads "at" directly, without a fallback: the layouts reader refuses a ball
                    // that lacks it.
                    Place("RollingBall", piece, s, overrides: new JsonObject { ["push.startDuration"] = prop.Options["at"].ToNode() });
                    break;
                case "dart":
                {
                    // Side is 1 or -1 and sets both the place and the turn: 1 puts the launcher
                    // 3.4 to the left and adds 90 degrees to the heading, and -1 does the opposite
                    // of both.
                    double side = prop.Option("side", 1).Value;
                    Place("DartLauncher", piece, s, 3.4 * side, turn: 90 * side, overrides: new JsonObject { ["dart.stopDuration"] = prop.Option("rest", 0.8).ToNode() });
                    break;
                }
                case "fake":
                    Place("FakeWall", piece, s);
                    break;
                case "block":
                    Place("FakeBlock", piece, s, prop.Option("x", 0.0).Value);
                    break;
                case "guitar":
                {
                    // As with the dart, side picks the edge of the road, here 3.3 from the centre,
                    // but the guitar on the right is turned by half a circle.
                    double side = prop.Option("side", 1).Value;
                    Place("Guitar", piece, s, 3.3 * side, turn: side > 0 ? 0 : 180, overrides: new JsonObject
                    {
                        ["lift.Delay"] = prop.Option("up", 1.2).ToNode(),
                        ["lower.Delay"] = prop.Option("down", 1.0).ToNode(),
                    });
                    break;
                }
                case "view":
                    // The offset is copied so that the layout keeps its own. Without that, the
                    // array would belong to this scene and a second Build from the same layout
                    // would fail.
                    Zone(piece, s, prop.Options.TryGetValue("length", out var length) ? length : new LayoutNumber(30, "30"), (JsonArray)prop.ViewOffset!.DeepClone());
                    break;
                // Reached when a kind is added to the layouts reader without a case here. It stops
                // the build so that the prop is not silently left out.
                default:
                    throw new InvalidOperationException($"level {n}: unknown prop kind '{prop.Kind}'");
            }
        }
        children.Add(new JsonObject { ["id"] = "obstacles", ["name"] = "Obstacles", ["children"] = obstacles });
        // The zones stand beside the other children, not under a holder of their own.
        foreach (var zone in zones) children.Add(zone);

        // The checkpoints are numbered from 1 in the order of the layout, whichever pieces they
        // stand on.
        var checkpoints = new JsonArray();
        foreach (int piece in layout.Checkpoints)
        {
            // The first piece's checkpoint stands at its end: its start is the starting line.
            var (p, heading) = RoadAt(piece, piece > 0 ? 0 : Piece);
            checkpoints.Add(new JsonObject
            {
                ["prefab"] = "Checkpoint",
                ["name"] = string.Create(CultureInfo.InvariantCulture, $"Checkpoint {checkpoints.Count + 1}"),
                ["position"] = Vector(p),
                ["rotation"] = Yaw(heading),
            });
        }
        children.Add(new JsonObject { ["id"] = "checkpoints", ["name"] = "Checkpoints", ["children"] = checkpoints });

        // Stands 28 along the last piece, which leaves 12 of road behind it.
        var (finish, finishYaw) = RoadAt(kinds.Count - 1, 28);
        children.Add(new JsonObject { ["prefab"] = "FinishLine", ["id"] = "finishLine", ["name"] = "FinishLine", ["position"] = Vector(finish), ["rotation"] = Yaw(finishYaw) });

        // Water under the whole track, reaching 150 beyond it on every side.
        double minX = finish.X, maxX = finish.X, minZ = finish.Z, maxZ = finish.Z, low = finish.Y;
        // Frames give only where pieces start, so the finish line, from which the bounds begin,
        // stands for the far end of the last piece. Points between starts are not looked at, and
        // the wide margin takes in what an arc adds.
        foreach (var f in frames)
        {
            minX = Math.Min(minX, f.Position.X);
            maxX = Math.Max(maxX, f.Position.X);
            minZ = Math.Min(minZ, f.Position.Z);
            maxZ = Math.Max(maxZ, f.Position.Z);
            low = Math.Min(low, f.Position.Y);
        }
        // The 300 is the margin of 150 for both sides together: a track from X 0 to 40 gets its
        // centre at 20 and a width of 340. The height is 3 below the lowest point found, so a
        // track that goes down one ramp has its water at -6.
        children.Add(new JsonObject
        {
            ["name"] = "Water",
            ["position"] = new JsonArray { PlainJson.Real(R3((minX + maxX) / 2)), PlainJson.Real(R3(low - 3)), PlainJson.Real(R3((minZ + maxZ) / 2)) },
            ["scale"] = new JsonArray { PlainJson.Real(R3(maxX - minX + 300)), 1, PlainJson.Real(R3(maxZ - minZ + 300)) },
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "MeshRenderer", ["fields"] = new JsonObject { ["Mesh"] = "water", ["Materials"] = new JsonArray { new JsonObject { ["asset"] = "Water" } }, ["CastShadows"] = false } },
            },
        });
        return new JsonObject { ["scene"] = $"Level{n}", ["objects"] = new JsonArray { environment } };
    }
}
