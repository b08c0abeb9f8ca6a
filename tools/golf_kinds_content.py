#!/usr/bin/env python3
"""Writes the odd objects of golf play into content/: the shots they fire, the smashed egg, and
one template per object kind (content/resources/Golf/Kinds) with the child layout its shot and
contacts address. Run from the repository root after tools/golf_content.py:
    python3 tools/golf_kinds_content.py
"""
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
from golf_content import RES, write, obj  # noqa: E402


def mr(mesh, color, shadows=True, emission=None):
    r = {"type": "MeshRenderer", "mesh": mesh, "color": color}
    if not shadows: r["castShadows"] = False
    if emission: r["emission"] = emission
    return r


def part(name, mesh, pos, scale, color, rot=None, children=None, extra=None, active=None, tag=None):
    return obj(name, pos, [mr(mesh, color)] + (extra or []), scale=scale, rot=rot, children=children, active=active, tag=tag)


def projectiles():
    # The roulette's ivory ball.
    write(os.path.join(RES, "BallResources.json"), obj("BallResources", [0, 0, 0], [
        {"type": "SphereCollider", "radius": 0.5}, {"type": "Rigidbody", "mass": 0.3, "drag": 0.1, "angularDrag": 0.3},
        mr("sphere", "#f7f1e3")], scale=[0.26, 0.26, 0.26]))
    # A flaming bolt: the fire machine's shot and the archer's arrow.
    write(os.path.join(RES, "BallResources2.json"), obj("BallResources2", [0, 0, 0], [
        {"type": "SphereCollider", "radius": 0.16}, {"type": "Rigidbody", "mass": 0.3, "drag": 0.05, "angularDrag": 0.5}], children=[
        part("Shaft", "cylinder", [0, 0, 0], [0.06, 0.32, 0.06], "#8a5a2b", rot=[90, 0, 0]),
        part("Tip", "cone", [0, 0, 0.36], [0.16, 0.22, 0.16], "#ff6a2a", rot=[90, 0, 0]),
        part("Glow", "sphere", [0, 0, 0.34], [0.2, 0.2, 0.2], "#ffd24a"),
        part("Fletch", "box", [0, 0, -0.28], [0.02, 0.14, 0.16], "#e8e2d6")]))
    # What an egg leaves in the pan once the hole is won.
    write(os.path.join(RES, "SmashedEgg.json"), obj("SmashedEgg", [0, 0, 0], [], children=[
        part("White", "cylinder", [0, 0.01, 0], [0.5, 0.01, 0.42], "#fbfbf6"),
        part("Yolk", "sphere", [0.04, 0.03, 0.02], [0.2, 0.08, 0.2], "#ffc21a")]))


if __name__ == "__main__":
    projectiles()
