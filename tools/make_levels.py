#!/usr/bin/env python3
"""Writes the level scenes content/scenes/Level1.json ... from the layouts in tools/levels.py.

A layout is a list of platform pieces (each 40 long) and the props placed on them by piece and by
distance along it; this script works out where every piece and prop stands in the world (pieces
turn and climb), writes the scenes with empty tracks, and the progression into
content/assets/levels.json. Bake every track afterwards:

    python3 tools/make_levels.py
    for n in $(seq 1 24); do dotnet run --project src/VeltRace -- bake-track Level$n; done
"""
import json
import math
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
import levels as layouts  # noqa: E402

ROOT = os.path.join(os.path.dirname(__file__), "..", "content")
PIECE = 40.0
TURN = math.radians(30)
RADIUS = PIECE / TURN
RISE = 3.0


def smooth(t):
    return t * t * (3 - 2 * t)


def local_point(kind, s):
    """Road centre (x, y, z) and heading change at distance s along a piece, in the piece's frame."""
    if kind in ("left", "right"):
        sign = 1 if kind == "left" else -1  # +X is the runner's left
        a = s / RADIUS
        return (sign * RADIUS * (1 - math.cos(a)), 0.0, RADIUS * math.sin(a)), sign * math.degrees(a)
    if kind == "up":
        return (0.0, RISE * smooth(s / PIECE), s), 0.0
    if kind == "down":
        return (0.0, -RISE * smooth(s / PIECE), s), 0.0
    return (0.0, 0.0, s), 0.0


def r2(v):
    return round(v, 3) + 0.0


class Frame:
    def __init__(self, pos, yaw):
        self.pos = pos
        self.yaw = yaw

    def to_world(self, p):
        c, s = math.cos(math.radians(self.yaw)), math.sin(math.radians(self.yaw))
        x, y, z = p
        return (self.pos[0] + x * c + z * s, self.pos[1] + y, self.pos[2] - x * s + z * c)


def layout_pieces(kinds):
    frames = []
    frame = Frame((0.0, 0.0, 0.0), 0.0)
    for kind in kinds:
        frames.append(frame)
        (end, turn) = local_point(kind, PIECE)
        frame = Frame(frame.to_world(end), frame.yaw + turn)
    return frames


PIECE_PREFAB = {
    "straight": "PlatformStraight", "bump": "PlatformCurve", "left": "PlatformTurnLeft", "right": "PlatformTurnRight",
    "up": "PlatformRampUp", "down": "PlatformRampDown", "bridge": "PlatformBridge",
}


def road_at(kinds, frames, piece, s, x=0.0):
    """World position and heading of a point x to the side of the road centre, s along a piece."""
    kind = kinds[piece]
    (p, turn) = local_point(kind, s)
    heading = frames[piece].yaw + turn
    c, sn = math.cos(math.radians(heading)), math.sin(math.radians(heading))
    centre = frames[piece].to_world(p)
    # Sideways is the local X axis of the road's heading.
    return (centre[0] + x * c, centre[1], centre[2] - x * sn), heading


def vec(p):
    return [r2(p[0]), r2(p[1]), r2(p[2])]


def build_level(n, layout):
    kinds = layout["pieces"]
    frames = layout_pieces(kinds)
    children = []
    env = {
        "id": "environment", "name": f"Level{n}",
        "components": [
            {"type": "EnvironmentRoot", "id": "root"},
            {"type": "StartRaiser", "id": "roadLook",
             "fields": {"onHappened": [{"target": {"asset": "RoadZoning"}, "operation": "SetZoningByIndex", "argument": layout["chapter"] - 1}]}},
        ],
        "children": children,
    }
    children.append({
        "id": "intro", "name": "Intro",
        "components": [{"type": "SceneLoaded", "fields": {"onHappened": [{"target": {"ref": "introLabel"}, "operation": "SetActive", "argument": True}]}}],
        "children": [{
            "id": "introLabel", "name": "IntroLabel", "active": False,
            "components": [
                {"type": "TextLabel", "fields": {"Text": layout["title"], "Space": "Screen", "ScreenPosition": [0.5, 0.76], "FontSize": 60, "Color": "#fff3b0"}},
                {"type": "DestroyAfter", "fields": {"delay": 2.5}},
            ],
        }],
    })
    pos, yaw = road_at(kinds, frames, 0, 14)
    children.append({"prefab": "CheerGate", "id": "cheerGate", "name": "CheerGate", "position": vec(pos), "rotation": [0, r2(yaw), 0]})
    children.append({
        "id": "track", "name": "Track",
        "components": [
            {"type": "SplinePath", "id": "path", "fields": {"Points": []}},
            {"type": "BaseSpline", "id": "baseSpline", "fields": {"SplinePath": {"ref": "path"}}},
            {"type": "MeshRenderer", "id": "ribbon", "fields": {"Mesh": "ribbon", "Materials": [{"asset": "Track"}], "CastShadows": False}},
        ],
    })
    platforms = []
    for i, (kind, frame) in enumerate(zip(kinds, frames)):
        platforms.append({"prefab": PIECE_PREFAB[kind], "id": f"p{i + 1}", "name": f"Platform {i + 1}", "position": vec(frame.pos), "rotation": [0, r2(frame.yaw), 0]})
    children.append({"id": "platforms", "name": "Platforms", "children": platforms})
    children.append({"id": "splineManager", "name": "SplineManager", "components": [{
        "type": "SplineManager", "id": "manager",
        "fields": {"platformInfos": [{"ref": p["id"]} for p in platforms], "splinePath": {"ref": "path"}},
    }]})

    obstacles = []
    zones = []
    counts = {}

    def place(prefab, piece, s, x=0.0, turn=0.0, overrides=None, tag=None, obj_id=None):
        counts[prefab] = counts.get(prefab, 0) + 1
        p, heading = road_at(kinds, frames, piece, s, x)
        o = {"prefab": prefab, "name": f"{prefab} {counts[prefab]}", "position": vec(p), "rotation": [0, r2(heading + turn), 0]}
        if obj_id:
            o["id"] = obj_id
        if tag:
            o["tag"] = tag
        if overrides:
            o["overrides"] = overrides
        obstacles.append(o)

    def zone(piece, s, length, view=None):
        zid = f"zone{len(zones) + 1}"
        p, heading = road_at(kinds, frames, piece, s)
        z = {"prefab": "CameraZone", "id": zid, "name": f"CameraZone {len(zones) + 1}", "position": vec(p), "rotation": [0, r2(heading), 0],
             "overrides": {"area.Size": [12, 8, length], "area.Center": [0, 4, length / 2]}}
        if view:
            z["overrides"]["camera.FollowOffset"] = view
        zones.append(z)
        return zid

    for ob in layout["props"]:
        kind, piece, s = ob[0], ob[1], ob[2]
        o = ob[3] if len(ob) > 3 else {}
        if kind == "clap":
            zid = zone(piece, s - 10, 20)
            ov = {"clap.cameraShake": {"ref": f"{zid}/shake"}}
            # From a standstill a runner needs most of a slow clap's open time to get through.
            ov["leftClap.Duration"] = o.get("speed", 1.0)
            ov["rightClap.Duration"] = o.get("speed", 1.0)
            place("ClapWall", piece, s, overrides=ov)
        elif kind in ("pillar", "stun"):
            ov = {"handler.intervalSeconds": o.get("every", 1.6)}
            if "rise" in o:  # a slower rise stands longer in the way, and in sight
                ov["rise.Duration"] = o["rise"]
            place("PopUpPillar" if kind == "pillar" else "StunPillar", piece, s, o.get("x", 0.0), overrides=ov)
        elif kind == "ball":
            place("RollingBall", piece, s, overrides={"push.startDuration": o["at"]})
        elif kind == "dart":
            side = o.get("side", 1)
            place("DartLauncher", piece, s, 3.4 * side, turn=90 * side, overrides={"dart.stopDuration": o.get("rest", 0.8)})
        elif kind == "fake":
            place("FakeWall", piece, s)
        elif kind == "block":
            place("FakeBlock", piece, s, o.get("x", 0.0))
        elif kind == "guitar":
            side = o.get("side", 1)
            ov = {"lift.Delay": o.get("up", 1.2), "lower.Delay": o.get("down", 1.0)}
            place("Guitar", piece, s, 3.3 * side, turn=0 if side > 0 else 180, overrides=ov)
        elif kind == "view":
            zone(piece, s, o.get("length", 30), o["offset"])
        else:
            raise SystemExit(f"level {n}: unknown prop kind '{kind}'")
    children.append({"id": "obstacles", "name": "Obstacles", "children": obstacles})
    children.extend(zones)

    checkpoints = []
    for piece in layout.get("checkpoints", []):
        p, heading = road_at(kinds, frames, piece, 0 if piece > 0 else 40)
        checkpoints.append({"prefab": "Checkpoint", "name": f"Checkpoint {len(checkpoints) + 1}", "position": vec(p), "rotation": [0, r2(heading), 0]})
    children.append({"id": "checkpoints", "name": "Checkpoints", "children": checkpoints})

    last = len(kinds) - 1
    p, heading = road_at(kinds, frames, last, 28)
    children.append({"prefab": "FinishLine", "id": "finishLine", "name": "FinishLine", "position": vec(p), "rotation": [0, r2(heading), 0]})

    xs = [f.pos[0] for f in frames] + [p[0]]
    zs = [f.pos[2] for f in frames] + [p[2]]
    lows = [f.pos[1] for f in frames] + [p[1]]
    cx, cz = (min(xs) + max(xs)) / 2, (min(zs) + max(zs)) / 2
    children.append({
        "name": "Water", "position": [r2(cx), r2(min(lows) - 3), r2(cz)],
        "scale": [r2(max(xs) - min(xs) + 300), 1, r2(max(zs) - min(zs) + 300)],
        "components": [{"type": "MeshRenderer", "fields": {"Mesh": "water", "Materials": [{"asset": "Water"}], "CastShadows": False}}],
    })
    return {"scene": f"Level{n}", "objects": [env]}


def main():
    level_layouts = layouts.LEVELS
    for n, layout in enumerate(level_layouts, start=1):
        with open(os.path.join(ROOT, "scenes", f"Level{n}.json"), "w", encoding="utf-8") as f:
            json.dump(build_level(n, layout), f, indent=2)
            f.write("\n")
    path = os.path.join(ROOT, "assets", "levels.json")
    with open(path, encoding="utf-8") as f:
        doc = json.load(f)
    assets = [a for a in doc["assets"] if a["type"] != "GameAssets.Scripts.Level.GameLevel"]
    level_assets = [{"type": "GameAssets.Scripts.Level.GameLevel", "name": f"Level {n}", "fields": {"sceneNameToLoad": f"Level{n}"}} for n in range(1, len(level_layouts) + 1)]
    at = next(i for i, a in enumerate(assets) if a["name"] == "LevelSystem")
    assets[at:at] = level_assets
    chapters = {}
    for n, layout in enumerate(level_layouts, start=1):
        chapters.setdefault(layout["chapter"], []).append({"asset": f"Level {n}"})
    system = next(a for a in assets if a["name"] == "LevelSystem")
    system["fields"]["levels"] = [{"levels": chapters[c]} for c in sorted(chapters)]
    system["fields"]["restartChapterIndex"] = layouts.RESTART[0]
    system["fields"]["restartLevelIndex"] = layouts.RESTART[1]
    doc["assets"] = assets
    with open(path, "w", encoding="utf-8") as f:
        f.write("{\n  \"assets\": [\n")
        f.write(",\n".join("    " + json.dumps(a) for a in assets))
        f.write("\n  ]\n}\n")
    write_hints()
    print(f"wrote {len(level_layouts)} levels in {len(chapters)} chapters")


def write_hints():
    """The first-time hint of each obstacle kind, on the level where the kind first appears."""
    path = os.path.join(ROOT, "assets", "tutorials.json")
    with open(path, encoding="utf-8") as f:
        doc = json.load(f)
    tutorials = next(a for a in doc["assets"] if a["name"] == "Tutorials")
    kept = [t for t in tutorials["fields"]["tutorialData"] if t["tutorialName"] == "hold-to-run"]
    for level, name, text in layouts.HINTS:
        if text is None:  # the game scene has a panel of its own for it
            raised = [{"target": {"asset": "OnStunHintOffered"}, "operation": "Raise"}]
        else:
            raised = [{"target": {"asset": "OnObstacleHintText"}, "operation": "Raise", "argument": text},
                      {"target": {"asset": "OnObstacleHintOffered"}, "operation": "Raise"}]
        kept.append({"level": level, "tutorialName": name, "onTutorialShowed": raised})
    tutorials["fields"]["tutorialData"] = kept
    names = {a["name"] for a in doc["assets"]}
    events = [{"type": "Tessera.GameEvent", "name": "OnObstacleHintOffered"}, {"type": "Tessera.StringGameEvent", "name": "OnObstacleHintText"}]
    doc["assets"][0:0] = [e for e in events if e["name"] not in names]
    with open(path, "w", encoding="utf-8") as f:
        f.write("{\n  \"assets\": [\n")
        f.write(",\n".join("    " + json.dumps(a) for a in doc["assets"]))
        f.write("\n  ]\n}\n")


if __name__ == "__main__":
    main()
