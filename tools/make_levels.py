#!/usr/bin/env python3
"""Writes src/SurgeRunner/content/Levels/Level_1.json ... Level_20.json.

The levels rise in length and difficulty: the first teaches orbs and one gate, walls and enemies
come next, then obstacles, lava, bridges and the dragon. Every hazard keeps to one side of the
road, so there is always a lane a careful player can take. Run it again after changing a rule:
the output is the same for the same script (seeded).

usage: python3 tools/make_levels.py
"""
import json
import math
import os
import random

OUT = os.path.join(os.path.dirname(__file__), "..", "src", "SurgeRunner", "content", "Levels")
THEMES = ["meadow", "desert", "snow", "dusk"]
LEVELS = 20
SPEED = 9.0  # the fighter's units per second (content/game.json: defaultSpeed)


def track(rng, length):
    """A gentle S-curve: a point every 60 units, drifting sideways no more than 10 per point."""
    points = [[0, 0, 0], [0, 0, 40]]
    x = 0.0
    z = 40.0
    while z < length - 40:
        z = min(z + 60, length - 30)
        x = max(-20.0, min(20.0, x + rng.uniform(-10, 10)))
        points.append([round(x, 1), 0, round(z, 1)])
    points.append([round(x, 1), 0, round(length, 1)])
    return points


def kinds_for(level):
    """What a level may hold, by level number: each kind arrives once, then stays."""
    kinds = ["orbs", "diamonds"]
    if level >= 2:
        kinds += ["gates", "wall", "enemy"]
    if level >= 3:
        kinds += ["spinner"]
    if level >= 4:
        kinds += ["lava", "swing"]
    if level >= 5:
        kinds += ["slide", "sidebridge"]
    if level >= 6:
        kinds += ["bridge", "spin"]
    if level >= 8:
        kinds += ["slidinglava"]
    return kinds


def make_level(level):
    rng = random.Random(1000 + level)
    seconds = 40 + (level - 1) * (48 / (LEVELS - 1))  # 40 s to 88 s
    length = round(seconds * SPEED)
    difficulty = (level - 1) / (LEVELS - 1)
    objects = []
    color = 0  # the fighter's colour as the level unfolds (gates change it)
    kinds = kinds_for(level)
    at = 22.0
    gap = 30 - 14 * difficulty
    finish_room = 45
    placed_gate_once = False
    dragon_at = length * 0.62 if level in (7, 16) else None

    def side():
        return rng.choice([-1, 1])

    def orbs(at, good, bad, power):
        s = side()
        objects.append({"type": "orb", "at": at, "x": round(1.6 * s, 1), "colorIndex": good,
                        "powerModifier": power, "repeat": 5, "every": 2.5})
        objects.append({"type": "orb", "at": at, "x": round(-1.6 * s, 1), "colorIndex": bad,
                        "powerModifier": power, "repeat": 5, "every": 2.5})

    if level == 1:
        objects.append({"type": "arrow", "at": 12, "x": 0})
    while at < length - finish_room:
        if dragon_at is not None and at >= dragon_at:
            objects.append({"type": "dragon", "at": round(at, 1), "x": round(-2.7 * side(), 1), "width": 1.8})
            objects.append({"type": "diamond", "at": round(at + 4, 1), "x": 0, "repeat": 3, "every": 2})
            dragon_at = None
            at += gap
            continue
        other = (color + rng.choice([1, 2])) % 3
        power = 5 if level < 8 else rng.choice([5, 5, 10])
        if level == 1:
            # Teaching: orbs of both colours, diamonds, and one gate halfway.
            if not placed_gate_once and at > length * 0.45:
                placed_gate_once = True
                new = 1
                objects.append({"type": "gate", "at": round(at, 1), "x": -2.1, "width": 3.2, "colorIndex": new})
                objects.append({"type": "gate", "at": round(at, 1), "x": 2.1, "width": 3.2, "colorIndex": color})
                orbs(round(at + 12, 1), new, color, 5)
                at += gap + 12
                continue
            if rng.random() < 0.65:
                orbs(round(at, 1), color, other, 5)
            else:
                objects.append({"type": "diamond", "at": round(at, 1), "x": round(rng.uniform(-2, 2), 1), "repeat": 4, "every": 2})
            at += gap
            continue

        kind = rng.choice(kinds)
        a = round(at, 1)
        s = side()
        if kind == "orbs":
            orbs(a, color, other, power)
        elif kind == "diamonds":
            objects.append({"type": "diamond", "at": a, "x": round(rng.uniform(-2.2, 2.2), 1), "repeat": 4, "every": 2})
        elif kind == "gates":
            new = other
            objects.append({"type": "gate", "at": a, "x": -2.1, "width": 3.2, "colorIndex": new if s < 0 else color})
            objects.append({"type": "gate", "at": a, "x": 2.1, "width": 3.2, "colorIndex": color if s < 0 else new})
            # The orbs after a gate reward whichever colour the player takes.
            orbs(round(at + 12, 1), new, color, power)
            at += 12
        elif kind == "wall":
            objects.append({"type": "wall", "at": a, "value": -round(5 + 10 * difficulty)})
            objects.append({"type": "diamond", "at": round(at + 5, 1), "x": 0, "repeat": 3, "every": 2})
        elif kind == "enemy":
            objects.append({"type": "enemy", "at": a, "x": round(rng.uniform(-1.5, 1.5), 1),
                            "colorIndex": rng.choice([color, other]), "damage": -round(5 + 10 * difficulty)})
        elif kind == "spinner":
            objects.append({"type": "obstacle", "at": a, "x": round(2.4 * s, 1), "motion": "spinner",
                            "speed": round(0.35 + 0.4 * difficulty, 2), "length": 2.0})
            objects.append({"type": "diamond", "at": a, "x": round(-1.8 * s, 1), "repeat": 2, "every": 2})
        elif kind == "swing":
            objects.append({"type": "obstacle", "at": a, "x": round(2.3 * s, 1), "motion": "swing", "angle": 40,
                            "duration": round(1.3 - 0.4 * difficulty, 2)})
        elif kind == "slide":
            objects.append({"type": "obstacle", "at": a, "x": round(2.4 * s, 1), "motion": "slide", "distance": 0.8,
                            "duration": round(1.3 - 0.4 * difficulty, 2)})
        elif kind == "spin":
            objects.append({"type": "obstacle", "at": a, "x": round(2.7 * s, 1), "motion": "spin", "length": 1.8,
                            "duration": round(1.8 - 0.5 * difficulty, 2)})
        elif kind == "lava":
            objects.append({"type": "lava", "at": a, "x": round(2.0 * s, 1), "length": 4 + round(4 * difficulty), "width": 2.4})
        elif kind == "slidinglava":
            objects.append({"type": "lava", "at": a, "x": 0, "length": 3, "width": 2.0, "slide": 1.6,
                            "duration": round(1.8 - 0.5 * difficulty, 2)})
        elif kind == "sidebridge":
            objects.append({"type": "bridge", "at": a, "x": round(1.2 * s, 1), "kind": "side", "length": 10})
            objects.append({"type": "diamond", "at": round(at + 2, 1), "x": round(1.2 * s, 1), "repeat": 3, "every": 2.5})
            at += 10
        elif kind == "bridge":
            objects.append({"type": "bridge", "at": a, "x": round(1.4 * s, 1), "kind": "raised", "length": 14})
            objects.append({"type": "diamond", "at": round(at + 3, 1), "x": round(1.4 * s, 1), "repeat": 4, "every": 2.5})
            at += 14
        at += gap * rng.uniform(0.85, 1.15)
        # Gates may have changed the colour worth collecting; the orbs placed after each gate say which.
        for o in reversed(objects):
            if o["type"] == "orb":
                color = o["colorIndex"]
                break

    # On the plates' grid of tenths, a wall every 0.2: every second purchase of the multiplier
    # opens one more. Level 20's last wall, 4.0, is the most the upgrade can be.
    strip_count = 11 + level // 4
    strip = [round(1.0 + 0.2 * i, 1) for i in range(strip_count)]
    return {
        "name": str(level),
        "theme": THEMES[(level - 1) % len(THEMES)],
        "_comment": f"Made by tools/make_levels.py: about {round(seconds)} s at the fighter's speed.",
        "track": track(rng, length),
        "roadHalfWidth": 3.8,
        "stripWalls": strip,
        "objects": objects,
    }


def main():
    for level in range(1, LEVELS + 1):
        data = make_level(level)
        path = os.path.join(OUT, f"Level_{level}.json")
        with open(path, "w", encoding="utf-8") as f:
            f.write("{\n")
            keys = list(data.keys())
            for i, k in enumerate(keys):
                comma = "," if i < len(keys) - 1 else ""
                if k == "objects":
                    f.write('  "objects": [\n')
                    rows = [json.dumps(o) for o in data[k]]
                    f.write(",\n".join("    " + r for r in rows))
                    f.write("\n  ]" + comma + "\n")
                else:
                    f.write(f"  {json.dumps(k)}: {json.dumps(data[k])}{comma}\n")
            f.write("}\n")
    print(f"wrote {LEVELS} levels to {os.path.normpath(OUT)}")


if __name__ == "__main__":
    main()
