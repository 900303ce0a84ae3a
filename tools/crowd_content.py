#!/usr/bin/env python3
"""Copies a content folder and adds AI runners to its game scene, for measuring the window with a crowd.

The extra runners stand in rows of five behind the twelve of the shipped scene, placed the way those
are (a position near the start and a start position a little further along the track each):

    python3 tools/crowd_content.py /tmp/crowd 200
    dotnet run --project src/VeltRace -c Release -- --content /tmp/crowd --autoplay skilled --frames 1200 --stats
"""
import json
import os
import shutil
import sys

ROOT = os.path.join(os.path.dirname(__file__), "..", "content")


def main():
    if len(sys.argv) != 3:
        sys.exit("usage: crowd_content.py OUT-DIR AI-RUNNERS")
    out, total = sys.argv[1], int(sys.argv[2])
    if os.path.exists(out):
        shutil.rmtree(out)
    shutil.copytree(ROOT, out)
    path = os.path.join(out, "scenes", "Game.json")
    with open(path, encoding="utf-8") as f:
        scene = json.load(f)
    objects = scene["objects"]
    ais = [o for o in objects if o.get("prefab") == "AIRunner"]
    at = objects.index(ais[-1]) + 1
    added = []
    for n in range(len(ais) + 1, total + 1):
        k = n - len(ais) - 1
        row, column = divmod(k, 5)
        added.append({
            "prefab": "AIRunner",
            "id": f"ai{n}",
            "name": f"AI {n}",
            "position": [column - 2, 0.5, 7.6 + row * 0.4],
            "overrides": {"runner/follower.StartPosition": round(0.013 + k * 0.0002, 5)},
        })
    objects[at:at] = added
    with open(path, "w", encoding="utf-8") as f:
        json.dump(scene, f, indent=2)
    print(f"{out}: {len(ais) + len(added)} AI runners")


if __name__ == "__main__":
    main()
