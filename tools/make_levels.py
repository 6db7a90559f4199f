#!/usr/bin/env python3
"""Writes src/SurgeRunner/content/Levels/Level_1.json ... Level_20.json from authored set pieces.

Each level is a plan: an idea a player could name, a theme, and the set pieces of
tools/levels/set_pieces.json it strings together in order (a leading "~" mirrors a piece).
New kinds arrive one level at a time and are then combined; boss levels (4, 9, 14, 19) carry
the densest roads of their stretch and the level after each is a breather. `tempo` speeds the
obstacles of a level up (spinners turn faster, swings and slides take less time), and ROOM sets them
nearer the edge of the road. Check the
result with the level lab (docs/levels.md, "Difficulty"). The output is the same every run.

usage: python3 tools/make_levels.py
"""
import copy
import json
import os

HERE = os.path.dirname(__file__)
OUT = os.path.join(HERE, "..", "src", "SurgeRunner", "content", "Levels")
PIECES = json.load(open(os.path.join(HERE, "levels", "set_pieces.json"), encoding="utf-8"))["pieces"]
THEMES = ["meadow", "desert", "snow", "dusk"]
SPEED = 9.0  # the fighter's units per second (content/game.json: defaultSpeed)
START = 22.0  # room before the first piece
FINISH_ROOM = 45.0  # from the last piece to the finish (a road enemy needs 30)

# level: (idea, tempo, gap between pieces, pieces)
PLANS = {
    1: ("Orb run: take your colour, skip the other", 1.0, 18, [
        "orb-lane", "diamond-weave", "~orb-lane", "gate-choice", "diamond-hoard", "orb-lane", "~diamond-weave", "~orb-lane"]),
    2: ("Walls: pay in power, or gain it", 1.0, 12, [
        "orb-lane", "gate-choice", "wall-toll", "~orb-lane", "diamond-weave", "~gate-choice",
        "wall-bonus", "~wall-toll", "~orb-lane", "diamond-hoard"]),
    3: ("Road enemies: meet your colour, dodge the rest", 1.0, 12, [
        "orb-lane", "enemy-crossing", "diamond-weave", "~enemy-crossing", "gate-choice", "wall-toll",
        "enemy-crossing", "~orb-lane", "~enemy-crossing", "diamond-hoard"]),
    4: ("Spinners, then the boss", 1.0, 11, [
        "orb-lane", "spinner-intro", "spinner-gauntlet", "diamond-hoard", "gate-choice", "~spinner-intro",
        "wall-toll", "orbs-into-spinner", "~spinner-gauntlet", "diamond-weave"]),
    5: ("Lava run: keep to the dry side", 1.0, 13, [
        "orb-lane", "diamond-weave", "lava-run", "~orb-lane", "gate-choice", "~lava-run", "diamond-hoard", "wall-bonus",
        "enemy-crossing", "lava-run", "orb-lane"]),
    6: ("Bridge detours with diamonds", 1.0, 12, [
        "orb-lane", "bridge-detour", "diamond-weave", "diamond-hoard", "gate-choice", "~bridge-detour", "enemy-crossing",
        "lava-run", "orb-lane", "bridge-detour", "diamond-hoard"]),
    7: ("Hammer alley", 1.0, 12, [
        "orb-lane", "hammer-alley", "diamond-weave", "gate-choice", "~hammer-alley", "wall-toll", "spinner-intro",
        "orbs-into-hammer", "~orb-lane", "hammer-alley", "diamond-hoard", "enemy-crossing"]),
    8: ("The dragon's lair: don't follow the diamonds too far", 1.0, 12, [
        "orb-lane", "dragon-lair", "lava-run", "gate-choice", "~dragon-lair", "spinner-gauntlet", "diamond-hoard",
        "bridge-detour", "orb-lane", "dragon-lair", "diamond-weave"]),
    9: ("Everything so far, then the boss", 1.1, 10, [
        "orb-lane", "spinner-gauntlet", "lava-run", "risky-gate", "hammer-alley", "~bridge-detour", "~spinner-gauntlet",
        "orbs-into-spinner", "dragon-lair", "~hammer-alley", "diamond-hoard", "wall-toll"]),
    10: ("Sliding blocks: wait for the gap", 1.0, 14, [
        "orb-lane", "slider-pair", "diamond-weave", "gate-choice", "~slider-pair", "diamond-hoard", "wall-bonus",
        "diamond-weave", "slider-pair", "orb-lane", "diamond-weave"]),
    11: ("Turning crosses and bridges", 1.05, 12, [
        "orb-lane", "spin-cross", "bridge-detour", "~spin-cross", "gate-choice", "diamond-hoard", "spin-cross",
        "~bridge-detour", "enemy-crossing", "~spin-cross", "slider-pair", "orb-lane", "diamond-weave"]),
    12: ("Sliding lava", 1.05, 12, [
        "orb-lane", "sliding-lava", "lava-run", "diamond-weave", "sliding-lava", "gate-choice", "~lava-run",
        "sliding-lava", "hammer-alley", "diamond-hoard", "sliding-lava", "~orb-lane"]),
    13: ("Risky gates and a plank over lava", 1.1, 12, [
        "orb-lane", "risky-gate", "side-bridge", "~risky-gate", "spinner-gauntlet", "risky-gate", "diamond-hoard",
        "enemy-crossing", "orb-lane"]),
    14: ("Lava and spinners, then the boss", 1.15, 10, [
        "orb-lane", "lava-run", "spinner-gauntlet", "~lava-run", "risky-gate", "~spinner-gauntlet", "sliding-lava",
        "orbs-into-spinner", "diamond-hoard", "lava-run", "~orbs-into-spinner", "spin-cross", "~hammer-alley", "wall-toll"]),
    15: ("Detours and diamonds: a breather", 1.0, 14, [
        "orb-lane", "bridge-detour", "diamond-hoard", "~side-bridge", "gate-choice", "~bridge-detour", "diamond-weave",
        "wall-bonus", "slider-pair", "orb-lane", "bridge-detour", "diamond-hoard"]),
    16: ("Dragon chase: lairs on both sides", 1.15, 11, [
        "orb-lane", "dragon-lair", "~dragon-lair", "spinner-gauntlet", "risky-gate", "dragon-lair",
        "diamond-hoard", "~dragon-lair", "sliding-lava", "orbs-into-spinner", "dragon-lair", "orb-lane"]),
    17: ("Hammers over lava", 1.15, 11, [
        "orb-lane", "lava-run", "risky-gate", "orbs-into-hammer", "~lava-run",
        "spin-cross", "hammer-alley", "diamond-hoard", "~orbs-into-hammer", "slider-pair", "~hammer-alley", "orb-lane"]),
    18: ("The long gauntlet", 1.2, 11, [
        "orb-lane", "spinner-gauntlet", "~lava-run", "risky-gate",
        "bridge-detour", "~spinner-gauntlet", "sliding-lava", "diamond-hoard", "orbs-into-spinner",
        "dragon-lair", "hammer-alley", "orb-lane"]),
    19: ("Everything at once, then the last boss", 1.25, 10, [
        "orb-lane", "spinner-gauntlet", "lava-run", "risky-gate", "orbs-into-spinner",
        "~dragon-lair", "spin-cross", "~spinner-gauntlet", "sliding-lava", "diamond-hoard", "~hammer-alley",
        "wall-toll"]),
    20: ("The last run home", 1.1, 12, [
        "orb-lane", "gate-choice", "spinner-gauntlet", "bridge-detour", "diamond-hoard", "lava-run",
        "~risky-gate", "slider-pair", "dragon-lair", "orbs-into-spinner", "diamond-weave", "orb-lane"]),
}


# How far out the obstacles of a level stand (1: as the set piece draws them), tuned with the level lab.
ROOM = {3: 1.3, 4: 1.3, 7: 1.3, 8: 1.3, 9: 1.1, 11: 1.1, 13: 1.2, 14: 1.25, 16: 1.2, 17: 1.3, 18: 1.35, 19: 1.3, 20: 1.3}


def track(length, level):
    """A gentle S-curve: a point every 60 units, swinging at most 14 units sideways from one point to the next."""
    points = [[0, 0, 0], [0, 0, 40]]
    z = 40.0
    i = 0
    while z < length - 40:
        z = min(z + 60, length - 30)
        i += 1
        x = round(7 * ((i + level) % 3 - 1) * (1 if (i // 3) % 2 == 0 else -1), 1)
        points.append([x, 0, round(z, 1)])
    points.append([points[-1][0], 0, round(length, 1)])
    return points


def diamond_density(level):
    """Diamonds per metre of a row, against the set piece's: rising with the upgrade prices."""
    return min(4.0, 1.0 + 0.16 * (level - 1))


def place(piece_name, at, color, tempo, room, density):
    mirror = piece_name.startswith("~")
    piece = PIECES[piece_name.lstrip("~")]
    placed = []
    for o in piece["objects"]:
        o = copy.deepcopy(o)
        o["at"] = round(at + o["at"], 1)
        if mirror and "x" in o:
            o["x"] = -o["x"]
        if mirror and o.get("motion") == "spinner":
            o["speed"] = -o["speed"]
        if "colorIndex" in o:
            o["colorIndex"] = (color + o["colorIndex"]) % 3
        if o["type"] == "obstacle":
            # More room: the obstacle stands nearer the edge, and the free lane beside it is wider.
            o["x"] = round(max(-2.7, min(2.7, o.get("x", 0) * room)), 2)
            if "speed" in o:
                o["speed"] = round(o["speed"] * tempo, 2)
            if "duration" in o:
                o["duration"] = round(o["duration"] / tempo, 2)
        if o["type"] == "diamond" and density > 1.0:
            # The same stretch of road, more diamonds on it.
            span = o.get("every", 2.5) * (o.get("repeat", 1) - 1)
            o["repeat"] = round(o.get("repeat", 1) * density)
            o["every"] = max(0.5, round(span / max(1, o["repeat"] - 1), 2))
        if o["type"] == "lava" and "duration" in o:
            o["duration"] = round(o["duration"] / tempo, 2)
        placed.append(o)
    return placed, (color + piece.get("leaves", 0)) % 3, piece["length"]


def make_level(level):
    idea, tempo, gap, plan = PLANS[level]
    room = ROOM.get(level, 1.0)
    objects = []
    color = 0
    at = START
    if level == 1:
        objects.append({"type": "arrow", "at": 12, "x": 0})
    for name in plan:
        placed, color, length = place(name, at, color, tempo, room, diamond_density(level))
        objects += placed
        at += length + gap
    length = round(at - gap + FINISH_ROOM)
    # On the plates' grid of tenths, a wall every 0.2: every second purchase of the multiplier
    # opens one more. Level 20's last wall, 4.0, is the most the upgrade can be.
    strip = [round(1.0 + 0.2 * i, 1) for i in range(11 + level // 4)]
    return {
        "name": f"{level}: {idea}",
        "theme": THEMES[(level - 1) % len(THEMES)],
        "_comment": f"Made by tools/make_levels.py from the set pieces {', '.join(plan)}; about {round(length / SPEED)} s at the fighter's speed.",
        "track": track(length, level),
        "roadHalfWidth": 3.8,
        "stripWalls": strip,
        "objects": objects,
    }


def main():
    for level in PLANS:
        data = make_level(level)
        path = os.path.join(OUT, f"Level_{level}.json")
        with open(path, "w", encoding="utf-8") as f:
            f.write("{\n")
            keys = list(data.keys())
            for i, k in enumerate(keys):
                comma = "," if i < len(keys) - 1 else ""
                if k == "objects":
                    f.write('  "objects": [\n')
                    f.write(",\n".join("    " + json.dumps(o) for o in data[k]))
                    f.write("\n  ]" + comma + "\n")
                else:
                    f.write(f"  {json.dumps(k)}: {json.dumps(data[k])}{comma}\n")
            f.write("}\n")
    print(f"wrote {len(PLANS)} levels to {os.path.normpath(OUT)}")


if __name__ == "__main__":
    main()
