#!/usr/bin/env python3
"""Writes the level catalogue's order (content/resources/Managers/LevelManager.json, SceneNames).

The course keeps its authored run of holes (SPINE: the classic holes, the variants and the golf
holes that teach the strokes, in the order they were built to be met). The holes of the object
kinds and the six that followed them (WOVEN) are measured and woven into it in a rising
difficulty: the k-th easiest of them (k from 0) goes after spine hole FIRST + round(k * gap), so
they are spread evenly from the first golf hole to the end, and the hardest closes the course. Holes 1 and 2 (the tutorial) and hole 3 (the
first golf hole, with its hint) are fixed.

Difficulty of a hole, from what the prover measures (tools/difficulty.tsv):
    4 * (par - 1)                       every stroke more than one
  + 10 * (1 - window / 24)              how narrow the winning shot is: of the 24 shots around
                                        the prover's winning last stroke (+-2 steps of 2.8 degrees
                                        and of 1.25 % of the screen in pull), how many win too
  + 2 if the object is steered          a held press that steers the object, not one stroke
Ties go to the one the prover needed fewer plays for. A steered object comes after Golf_07, the
first hole that steers (hole 18 of the spine), at every other place from there.

Holes the catalogue lists that are in neither list stay where they were, after the spine (a
hole added later by another generator); new holes are appended. When the order written differs
from the shipped one, the shipped order is appended to FormerOrders first, so a saved player's
hole numbers are carried over by name (see docs/architecture.md, catalogue orders).

    python3 tools/catalogue.py                      rewrite the catalogue in this order
    python3 tools/catalogue.py --measure FILE       read `--prove all --window` output into difficulty.tsv
    python3 tools/catalogue.py --show               print the order with each woven hole's difficulty
"""
import json
import os
import re
import sys

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
CATALOGUE = os.path.join(ROOT, "content", "resources", "Managers", "LevelManager.json")
FIGURES = os.path.join(os.path.dirname(os.path.abspath(__file__)), "difficulty.tsv")

SPINE = [
    "Hole_01", "Hole_02", "Golf_01", "Hole_03", "Hole_04", "Golf_02",
    "Hole_05", "Golf_03", "Hole_06", "Hole_07", "Golf_04", "Hole_08",
    "Golf_05", "Hole_09", "Golf_06", "Hole_10", "Hole_StickyBlob", "Golf_07",
    "Hole_Egg", "Hole_GolfClub", "Golf_08", "Hole_Snowman", "Hole_House", "Hole_SoccerBall",
    "Hole_SlowMotion", "Hole_DrunkMan", "Hole_Horse", "Hole_BallMachine", "Hole_BowlingMachine", "Hole_Flat_Cliff",
    "Hole_AimMeter", "Hole_Flat_Wall", "Hole_AimMeterDogleg", "Golf_FlagRun", "Golf_FlagIntro", "Golf_FlagDodge",
    "Golf_FlagLeap", "Golf_Barrels", "Golf_Wind", "Golf_Spinner", "Golf_Snow", "Golf_Car",
]

WOVEN = [
    "Golf_House", "Golf_Chair", "Golf_Couch", "Golf_Bottle", "Golf_Flag", "Golf_Sofa",
    "Golf_Tivi", "Golf_Trophy", "Golf_GoalBall", "Golf_Snowball", "Golf_Football", "Golf_ManBall",
    "Golf_Barrel", "Golf_Club", "Golf_Egg", "Golf_Arrow", "Golf_Hole", "Golf_Metal",
    "Golf_Roulette", "Golf_FireMachine", "Golf_Rabbit", "Golf_Archer", "Golf_Cow", "Golf_Horse",
    "Golf_Vase", "Golf_Tank", "Golf_DrunkMan", "Golf_RcCar", "Golf_Turtle", "Golf_JumpingMan",
    "Hole_SoccerHot", "Hole_FlagRunning", "Golf_Pitch", "Golf_Swing", "Golf_FlagWalk", "Golf_RunTarget",
]

# Objects steered by a held press (the golf ball's steered kinds).
STEERED = {"Golf_RcCar", "Golf_Tank", "Golf_Turtle", "Golf_Horse", "Golf_DrunkMan", "Golf_JumpingMan"}

# Woven holes go after this many spine holes at the earliest: past the first golf hole (3), and
# for the steered objects past the first steered hole (Golf_07, 18).
FIRST = 3
FIRST_STEERED = SPINE.index("Golf_07") + 1


def figures():
    out = {}
    if not os.path.exists(FIGURES):
        return out
    for line in open(FIGURES):
        if line.startswith("#") or not line.strip():
            continue
        scene, par, window, plays = line.split("\t")[:4]
        out[scene] = (int(par), int(window), int(plays))
    return out


def difficulty(scene, fig):
    par, window, _ = fig[scene]
    return 4 * (par - 1) + 10 * (1 - window / 24) + (2 if scene in STEERED else 0)


def order():
    """The catalogue: the spine with the woven holes spread through it, easiest first."""
    fig = figures()
    missing = [s for s in WOVEN if s not in fig]
    if missing:
        sys.exit("catalogue.py: no difficulty measured for " + ", ".join(missing) + " (run --measure)")
    woven = sorted(WOVEN, key=lambda s: (round(difficulty(s, fig), 3), fig[s][2], WOVEN.index(s)))
    # From after hole FIRST to after the spine's last hole: the hardest closes the course.
    gap = (len(SPINE) - FIRST) / (len(woven) - 1)
    slots = [FIRST + round(k * gap) for k in range(len(woven))]
    # A steered object waits for the hole that teaches steering; the ones held back then come
    # one at every other place, so they do not arrive in a bunch.
    waiting = [s for s in woven if s in STEERED]
    others = [s for s in woven if s not in STEERED]
    after = {}
    for k, slot in enumerate(slots):
        if waiting and slot >= FIRST_STEERED and (not others or k % 2 == 0):
            scene = waiting.pop(0)
        else:
            scene = others.pop(0) if others else waiting.pop(0)
        after.setdefault(slot, []).append(scene)
    names = []
    for i, scene in enumerate(SPINE):
        names.extend(after.get(i, []))
        names.append(scene)
    names.extend(after.get(len(SPINE), []))
    return names


def write(extra=()):
    """Writes the order, keeping holes the catalogue has beyond it and appending `extra`."""
    cat = json.load(open(CATALOGUE))
    shipped = list(cat["SceneNames"])
    names = order()
    names += [n for n in shipped if n not in names]
    names += [n for n in extra if n not in names]
    former = cat.get("FormerOrders", [])
    # A reorder (not holes added at the end) records the order that shipped, once.
    if names[:len(shipped)] != shipped and shipped not in former:
        former.append(shipped)
    out = {"asset": "SOLevelManager", "SceneNames": names, "FormerOrders": former}
    if cat.get("RenamedHoles"):
        out["RenamedHoles"] = cat["RenamedHoles"]
    with open(CATALOGUE, "w") as f:
        json.dump(out, f, indent=2)
        f.write("\n")


def measure(path):
    """Reads `tumbrix --prove all --window` lines into difficulty.tsv, keeping holes not in them."""
    fig = figures()
    line = re.compile(r"prove: (\S+) (\d+) strokes? \((\d+) plays, window (\d+) of 24")
    for text in open(path):
        m = line.search(text)
        if m:
            fig[m.group(1)] = (int(m.group(2)), int(m.group(4)), int(m.group(3)))
    with open(FIGURES, "w") as f:
        f.write("# scene\tstrokes\twindow (of 24)\tplays (tumbrix --prove all --window, Release)\n")
        for scene in sorted(fig):
            par, window, plays = fig[scene]
            f.write(f"{scene}\t{par}\t{window}\t{plays}\n")


def show():
    fig = figures()
    for i, scene in enumerate(order()):
        d = f"{difficulty(scene, fig):5.1f}" if scene in fig else "    -"
        mark = "*" if scene in WOVEN else " "
        print(f"{i + 1:3} {mark} {scene:22} {d}")


if __name__ == "__main__":
    if "--measure" in sys.argv:
        measure(sys.argv[sys.argv.index("--measure") + 1])
    elif "--show" in sys.argv:
        show()
    else:
        write()
