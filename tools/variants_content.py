#!/usr/bin/env python3
"""Writes the holes of the odd launchable objects (the sticky blob, the egg, the golf club, the
snowman, the house, the soccer ball, the slow-motion shot, the drunk man, the horse, the two
machines) and the two aim-meter holes, on the course kit (content/resources/Course), together
with the templates they alone use (the smashed egg, the machines' balls, the aim meter and its
grade effects). Run from the repository root:
    python3 tools/variants_content.py
A hole keeps the par the prover wrote into it (tumbrix --prove NAME --content content --write-par).
"""
import copy
import json
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
import looks  # noqa: E402

ROOT = os.path.join(os.path.dirname(__file__), "..")


# ---- parts of our own ----

def mr(mesh, color, emission=None, **kw):
    c = {"type": "MeshRenderer", "mesh": mesh, "color": color}
    if emission: c["emission"] = emission
    c.update(kw); return c


def obj(name, pos=(0, 0, 0), scale=None, rot=None, comps=None, children=None, tag=None, layer=None, active=None):
    o = {"name": name}
    if tag: o["tag"] = tag
    if layer is not None: o["layer"] = layer
    if active is not None: o["active"] = active
    o["position"] = list(pos)
    if rot is not None: o["rotation"] = list(rot)
    if scale is not None: o["scale"] = list(scale)
    o["components"] = comps or []
    if children: o["children"] = children
    return o


def box(name, pos, scale, color, collider=True, rot=None, children=None, tag=None, layer=None, extra=None):
    comps = ([{"type": "BoxCollider"}] if collider else []) + [mr("box", color)] + (extra or [])
    return obj(name, pos, scale, rot, comps, children, tag, layer)


def vis(name, mesh, pos, scale, color, rot=None, children=None, **kw):
    return obj(name, pos, scale, rot, [mr(mesh, color, **kw)], children)


def sign(lines, pos=(0, 3.6, 3.2), rot=(-20, 0, 0), width=4.8, color="#e05a00", posts=True, size=0.36, title=0.5):
    """A board naming the hole: a title and a line or two under it. Without posts it hangs on
    whatever it is set against (a wall, a roof's edge)."""
    words = []
    # The title takes 0.5 m, each further line 0.42 m more of board.
    height = 1.3 + 0.42 * max(0, len(lines) - 2)
    y = height / 2 - 0.37 if len(lines) > 1 else 0
    for i, t in enumerate(lines):
        words.append({"name": f"Line{i+1}", "components": [
            {"type": "RectTransform", "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5],
             "anchoredPosition": [0, round(y, 3)], "sizeDelta": [width - 0.2, 0.5]},
            {"type": "Text", "text": t, "fontSize": title if i == 0 else size, "bold": True, "color": color if i == 0 else "#24324a"}]})
        y -= 0.5 if i == 0 else 0.42
    kids = [vis("Board", "box", (0, 0, 0), (width, round(height, 3), 0.12), "#fff6dc"),
            {"name": "Words", "position": [0, 0, -0.08], "components": [{"type": "RectTransform", "sizeDelta": [width, round(height, 3)]}, {"type": "Canvas", "renderMode": "WorldSpace"}], "children": words}]
    if posts:
        kids += [vis("PostL", "cylinder", (-width/2 + 0.1, -1.9, 0.1), (0.12, 1.9, 0.12), "#7a5230"),
                 vis("PostR", "cylinder", (width/2 - 0.1, -1.9, 0.1), (0.12, 1.9, 0.12), "#7a5230")]
    return obj("Sign", pos, None, rot, [], kids)


def goal_volume(pos, size, name="Goal", flag=True):
    """A goal that is not a cup (a nest, a stage, a plot, a net, a door): the volume, with the
    course's pole and flag where the goal is a place on the ground."""
    kids = [vis("Pole", "cylinder", (0, 1.3, 0), (0.07, 1.3, 0.07), "#fafafa"),
            vis("Flag", "flag", (0.04, 2.3, 0), (0.8, 0.5, 1), "#ff4d6d", wave=1)] if flag else None
    return obj(name, pos, None, None, [{"type": "BoxCollider", "size": list(size), "center": [0, size[1]/2, 0]}, {"type": "GoalTrigger"}], kids, tag="hole")


def target(pos, size, name="Goal"):
    """A landing target painted on a ledge (no cup to carve there): the volume, rings and flag."""
    g = goal_volume(pos, size, name)
    g["children"] = [vis("Rim", "cylinder", (0, 0.03, 0), (2.34, 0.03, 2.34), "#ffe066", emission="#403008"),
                     vis("Cup", "cylinder", (0, 0.045, 0), (1.82, 0.03, 1.82), "#2b2b2b")] + g["children"]
    return g


def deadzone(name, pos, scale):
    """An unseen dead zone (under a river's water, say)."""
    return obj(name, pos, scale, None, [{"type": "BoxCollider"}, {"type": "DeadZoneTrigger"}], tag="DeadZone")


# ---- the course kit ----

def kit(template, name=None, pos=None, scale=None, rot=None, color=None, components=None):
    o = {"template": "Course/" + template}
    if name: o["name"] = name
    if pos is not None: o["position"] = list(pos)
    if rot is not None: o["rotation"] = list(rot)
    if scale is not None: o["scale"] = list(scale)
    comps = ([{"type": "MeshRenderer", "color": color}] if color else []) + (components or [])
    if comps: o["components"] = comps
    return o


GREEN = "#7bc950"


def ground(name, pos, scale, color=GREEN, rot=None):
    """A green tile with its soil (tees, fairways and paths are greens of another colour)."""
    return kit("Green", name, pos, scale, rot, None if color == GREEN else color)


def water(name, pos, scale):
    return kit("Water", name, pos, scale)


def rails(cx, cz, w, l, h=0.2):
    return [kit("Rail", "RailL", (cx - w/2 - 0.2, h, cz), (0.4, 0.4, l + 0.8)),
            kit("Rail", "RailR", (cx + w/2 + 0.2, h, cz), (0.4, 0.4, l + 0.8)),
            kit("Rail", "RailBack", (cx, h, cz + l/2 + 0.2), (w, 0.4, 0.4)),
            kit("Rail", "RailFront", (cx, h, cz - l/2 - 0.2), (w, 0.4, 0.4))]


def cup(pos):
    return kit("Cup", None, pos)


def meadow(pos=(0, -0.52, 5.5), scale=(18, 1, 19), color=None):
    return [kit("Meadow", None, pos, scale, color=color),
            kit("MeadowSoil", None, (pos[0], pos[1] - 1.1, pos[2]), (scale[0], 1.2, scale[2]))]


def scenery(trees):
    kids = []
    for i, (p, k, s) in enumerate(trees):
        kids.append(kit("Tree" if k == "round" else "Pine", f"Tree{i+1}", p, None if s == 1.0 else (s, s, s)))
    return {"name": "Scenery", "children": kids}


def camera(pos=(0, 11.25, -9.5), rot=(37, 0, 0)):
    return kit("Camera", None, pos, None, rot)


def base(camera_obj=None, hud=True, slider=True, catcher=True):
    objs = [kit("Game"), {"template": "Managers/AudioControl", "name": "AudioControl"}, kit("Sun")]
    objs.append(camera_obj or kit("Camera"))
    if hud: objs.append({"template": "UI/HUD", "name": "HUD"})
    if slider: objs.append({"template": "UI/StrengthIndicator", "name": "StrengthIndicator"})
    if catcher: objs.append(kit("FallCatcher"))
    return objs


def write(name, objects, resources=False, par=None):
    path = os.path.join(ROOT, "content", "resources" if resources else "scenes", name + (".json" if resources else ".scene.json"))
    if not resources:
        # The par the prover wrote stays.
        if os.path.exists(path):
            for o in json.load(open(path))["objects"]:
                if o.get("name") == "HoleInfo": par = o["components"][0].get("par", par)
        objects = [{"name": "HoleInfo", "components": [{"type": "HoleInfo", "par": par or 0}]}] + objects
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump({"name": name.split('/')[-1], "objects": objects} if not resources else objects, f, indent=1)
        f.write("\n")


# ---- the variants' holes ----

def smashed_egg():
    write("SmashedEgg", {"name": "SmashedEgg", "components": [
        {"type": "ParticleSystem", "duration": 0.6, "rateOverTime": 0, "bursts": [{"time": 0, "count": 36}],
         "startLifetime": 0.6, "startLifetimeMax": 1.0, "startSpeed": 2.5, "startSpeedMax": 4.5, "startSize": 0.08, "startSizeMax": 0.16,
         "startColor": "#fff3c4", "colorOverLifetimeEnd": "#ffc83a00", "gravityModifier": 1.0, "shape": "Cone", "shapeAngle": 70,
         "shapeRadius": 0.15, "sizeOverLifetimeEnd": 0.5, "playOnAwake": True}],
        "children": [
            vis("Splat", "cylinder", (0, 0.01, 0), (1.1, 0.01, 0.9), "#fffaf0"),
            vis("Yolk", "sphere", (0.05, 0.04, -0.02), (0.42, 0.12, 0.42), "#ffb300", emission="#402800"),
            vis("Shard1", "box", (0.45, 0.05, 0.2), (0.22, 0.04, 0.14), "#f3e6cf", rot=(10, 30, 15)),
            vis("Shard2", "box", (-0.4, 0.05, -0.25), (0.18, 0.04, 0.16), "#f3e6cf", rot=(-12, 70, 5)),
            vis("Shard3", "box", (-0.1, 0.05, 0.45), (0.2, 0.04, 0.12), "#f3e6cf", rot=(5, -40, -10)),
        ]}, resources=True)


def level_sticky():
    blob = obj("Blob", (0, 0.3, 0), (0.6, 0.6, 0.6), None, [
        {"type": "SphereCollider", "radius": 0.5},
        {"type": "Rigidbody", "mass": 1.0, "drag": 0.4, "angularDrag": 4},
        {"type": "StickyBall", "ForceMultiplier": 2000.0},
        mr("sphere", "#6fdc5c", emission="#0a2408")], [
        vis("EyeL", "sphere", (-0.18, 0.18, -0.42), (0.22, 0.22, 0.12), "#ffffff", children=[vis("Pupil", "sphere", (0, 0, -0.35), (0.5, 0.5, 0.5), "#1b1b1b")]),
        vis("EyeR", "sphere", (0.18, 0.18, -0.42), (0.22, 0.22, 0.12), "#ffffff", children=[vis("Pupil", "sphere", (0, 0, -0.35), (0.5, 0.5, 0.5), "#1b1b1b")]),
        obj("Splat", (0, 0, 0), None, None, [{"type": "ParticleSystem", "duration": 0.4, "rateOverTime": 0, "bursts": [{"time": 0, "count": 18}],
            "startLifetime": 0.5, "startSpeed": 2, "startSpeedMax": 3.5, "startSize": 0.1, "startSizeMax": 0.18, "startColor": "#8cf07a",
            "colorOverLifetimeEnd": "#6fdc5c00", "gravityModifier": 0.8, "shape": "Sphere", "shapeRadius": 0.3, "playOnAwake": False}])], tag="ball")
    objs = [blob] + base() + [
        ground("MapTee", (0, -0.5, 1), (5, 1, 6)),
        water("Chasm", (0, -3, 8), (6, 1, 8)),
        box("MapLedge", (0, 1.0, 14.5), (5, 1, 6), GREEN),
        box("MapLedgeRock", (0, -1.0, 14.5), (5, 3, 6), "#9b8b7a"),
        box("MapWall", (0, 3.0, 17.8), (5, 5, 0.6), "#c9b28f"),
        target((0, 1.5, 14.6), (2.6, 1.6, 2.6)),
        # On the ledge's rock face, under the target: the wall behind stands too tall for a sign
        # on it to clear the HUD.
        sign(["STICKY BLOB", "It sticks where it lands"], pos=(0, 0.3, 11.43), rot=(0, 0, 0), width=4.6, posts=False),
        scenery([((-5, 0, 2), "round", 1.0), ((5.5, 0, 5), "cone", 1.1), ((-5.5, 0, 13), "cone", 1.0), ((5, 0, 16), "round", 1.2)]),
    ] + meadow((0, -0.6, 1), (16, 1, 8))
    write("Hole_StickyBlob", objs, par=1)


def level_egg():
    egg = obj("Egg", (0, 1.25, 0), None, None, [
        {"type": "SphereCollider", "radius": 0.3},
        {"type": "Rigidbody", "mass": 1.0, "drag": 0.3, "angularDrag": 2},
        {"type": "EggBall", "ForceMultiplier": 540.0}], looks.egg(0.68, bottom=-0.30), tag="ball")
    straw = 8
    nest = obj("Nest", (0, 0.0, 10), None, None, [], [
        box("Straw", (0, 0.2, 0), (2.4, 0.4, 2.4), "#e7c46a", layer=straw),
        box("RimN", (0, 0.55, 1.15), (2.6, 0.35, 0.3), "#c99a3e", layer=straw),
        box("RimS", (0, 0.55, -1.15), (2.6, 0.35, 0.3), "#c99a3e", layer=straw),
        box("RimE", (1.15, 0.55, 0), (0.3, 0.35, 2.6), "#c99a3e", layer=straw),
        box("RimW", (-1.15, 0.55, 0), (0.3, 0.35, 2.6), "#c99a3e", layer=straw)])
    objs = [egg] + base() + [
        box("Pedestal", (0, 0.45, 0), (1.0, 0.9, 1.0), "#e7c46a", layer=straw),
        ground("Ground", (0, -0.5, 5), (6, 1, 14)),
        *rails(0, 5, 6, 14),
        nest,
        goal_volume((0, 0.4, 10), (2.0, 1.2, 2.0)),
        sign(["EGG", "Land it in the straw, not on the grass"], pos=(0, 2.5, 13.4), rot=(-10, 0, 0), width=5.6),
        scenery([((-6, 0, 3), "round", 1.0), ((6.5, 0, 6), "cone", 1.2), ((-6.5, 0, 10), "cone", 0.9), ((6, 0, 12.5), "round", 1.0)]),
    ] + meadow()
    write("Hole_Egg", objs, par=1)


def npc(name, pos, shirt):
    return obj(name, pos, None, None, [
        {"type": "CapsuleCollider", "radius": 0.3, "height": 1.7, "center": [0, 0.85, 0]},
        {"type": "Rigidbody", "mass": 2.0, "drag": 0.2, "angularDrag": 1.0}], [
        vis("Legs", "capsule", (0, 0.45, 0), (0.42, 0.45, 0.32), "#3b4a6b"),
        vis("Body", "capsule", (0, 1.05, 0), (0.55, 0.45, 0.4), shirt),
        vis("Head", "sphere", (0, 1.6, 0), (0.36, 0.4, 0.36), "#f1c27d"),
        vis("Cap", "sphere", (0, 1.74, -0.02), (0.38, 0.18, 0.38), shirt)], tag="NPC")


def level_club():
    club = obj("Club", (0, 0.12, 0), None, (0, 0, 90), [
        {"type": "CapsuleCollider", "radius": 0.08, "height": 1.7, "direction": 1},
        {"type": "BoxCollider", "size": [0.3, 0.22, 0.16], "center": [0.06, -0.82, 0]},
        {"type": "Rigidbody", "mass": 1.0, "drag": 0.1, "angularDrag": 0.4},
        {"type": "ClubBall", "ForceMultiplier": 9.5}], looks.club(1.7, (0.06, -0.82, 0), 0.0), tag="ball")
    objs = [club] + base() + [
        ground("Ground", (0, -0.5, 5), (6, 1, 14)),
        *rails(0, 5, 6, 14),
        box("Stage", (0, 0.1, 9.5), (4, 0.2, 3), "#d9534f"),
        npc("Golfer1", (-1.0, 0.2, 9.2), "#ffd166"),
        npc("Golfer2", (0.2, 0.2, 9.8), "#06d6a0"),
        npc("Golfer3", (1.3, 0.2, 9.3), "#118ab2"),
        goal_volume((0, 0.2, 9.5), (4, 2.4, 3), flag=False),
        sign(["GOLF CLUB", "Throw it at the golfers"], pos=(0, 1.6, 13.4), rot=(-10, 0, 0)),
        scenery([((-6, 0, 3), "cone", 1.0), ((6.5, 0, 6), "round", 1.2), ((-6.5, 0, 10), "round", 0.9), ((6, 0, 12.5), "cone", 1.0)]),
    ] + meadow()
    write("Hole_GolfClub", objs, par=1)


def level_snowman():
    hat = obj("Hat", (0, 2.05, 0), None, None, [{"type": "CylinderCollider", "radius": 0.22, "height": 0.34}, {"type": "Rigidbody", "mass": 0.2, "isKinematic": True}], [
        vis("Crown", "cylinder", (0, 0.02, 0), (0.36, 0.17, 0.36), "#222222"),
        vis("Brim", "cylinder", (0, -0.15, 0), (0.56, 0.02, 0.56), "#222222"),
        vis("Band", "cylinder", (0, -0.08, 0), (0.37, 0.03, 0.37), "#d62828")], tag="ball")
    head = obj("Head", (0, 1.62, 0), None, None, [{"type": "SphereCollider", "radius": 0.24}, {"type": "Rigidbody", "mass": 0.3, "isKinematic": True}], [
        vis("Snow", "sphere", (0, 0, 0), (0.48, 0.48, 0.48), "#fbfdff"),
        vis("Nose", "cone", (0, 0, -0.3), (0.08, 0.14, 0.08), "#ff8c1a", rot=(-90, 0, 0)),
        vis("EyeL", "sphere", (-0.09, 0.08, -0.21), (0.06, 0.06, 0.06), "#111111"),
        vis("EyeR", "sphere", (0.09, 0.08, -0.21), (0.06, 0.06, 0.06), "#111111")], tag="ball")
    torso = obj("Torso", (0, 1.12, 0), None, None, [{"type": "SphereCollider", "radius": 0.33}, {"type": "Rigidbody", "mass": 0.5, "isKinematic": True}], [
        vis("Snow", "sphere", (0, 0, 0), (0.66, 0.66, 0.66), "#fbfdff"),
        vis("Button1", "sphere", (0, 0.12, -0.31), (0.07, 0.07, 0.05), "#222222"),
        vis("Button2", "sphere", (0, -0.05, -0.33), (0.07, 0.07, 0.05), "#222222"),
        vis("Scarf", "torus", (0, 0.28, 0), (0.5, 0.5, 0.5), "#d62828")], tag="ball")
    # It gathers snow as it rolls: half as big again by the cup.
    snowman = obj("Snowman", (0, 0.45, 0), (0.9, 0.9, 0.9), None, [
        {"type": "SphereCollider", "radius": 0.45},
        {"type": "Rigidbody", "mass": 1.0, "drag": 0.3, "angularDrag": 1.0},
        {"type": "SnowManBall", "ForceMultiplier": 560.0, "growPerMetre": 0.08, "maxGrowth": 1.6,
         "rigidbodies": [{"ref": "/Hat", "component": "Rigidbody"}, {"ref": "/Head", "component": "Rigidbody"}, {"ref": "/Torso", "component": "Rigidbody"}]},
        mr("sphere", "#fbfdff")], [], tag="ball")
    hat["position"][1] = 0.45 + 1.6; head["position"][1] = 0.45 + 1.17; torso["position"][1] = 0.45 + 0.79
    objs = [snowman, hat, head, torso] + base() + [
        ground("Ground", (0, -0.5, 7.5), (6, 1, 19), color="#eef6fb"),
        *rails(0, 7.5, 6, 19),
        box("Drift", (0, 0.25, 7), (3.2, 0.5, 0.6), "#ffffff"),
        # A cup big enough for a snowman grown to the full.
        kit("Cup", None, (0, 0, 14), components=[{"type": "CupRecess", "radius": 0.85, "depth": 0.9}]),
        # High enough for the cup's flag to stand under it.
        sign(["SNOWMAN", "It grows as it rolls;", "each stroke knocks a piece off"], pos=(0, 2.4, 18.0), rot=(-10, 0, 0), width=5.4),
        scenery([((-6, 0, 3), "cone", 1.0), ((6.5, 0, 6), "cone", 1.2), ((-6.5, 0, 10), "cone", 0.9), ((6, 0, 12.5), "cone", 1.0)]),
    ] + meadow((0, -0.52, 7.5), (18, 1, 24), color="#bcd7e6")
    write("Hole_Snowman", objs, par=1)


def level_house():
    # Child 1 is where the push tips it: the ridge of the roof.
    walls = looks.house(1.6, 1.6, bottom=-0.8)
    house = obj("House", (0, 0.8, 0), None, None, [
        {"type": "BoxCollider", "size": [1.6, 1.6, 1.6]},
        {"type": "Rigidbody", "mass": 2.0, "drag": 0.2, "angularDrag": 0.6},
        {"type": "HouseBall", "ForceMultiplier": 1250.0}], walls[:1] + [obj("Ridge", (0, 1.15, 0))] + walls[1:], tag="ball")
    objs = [house] + base(camera((0, 12.5, -10.5))) + [
        ground("Ground", (0, -0.5, 7), (7, 1, 18)),
        *rails(0, 7, 7, 18),
        box("Plot", (0, 0.02, 12.5), (4, 0.04, 4), "#c9a36b", collider=False),
        goal_volume((0, 0, 12.5), (4, 2.5, 4)),
        sign(["HOUSE", "Push it over, and over again"], pos=(0, 1.6, 17.0), rot=(-10, 0, 0)),
        scenery([((-6.5, 0, 3), "round", 1.0), ((7, 0, 6), "cone", 1.2), ((-7, 0, 11), "cone", 0.9), ((6.5, 0, 14), "round", 1.0)]),
    ] + meadow((0, -0.52, 7), (19, 1, 22))
    write("Hole_House", objs, par=1)


def level_soccer():
    ball = obj("SoccerBall", (0, 0.3, 0), (0.6, 0.6, 0.6), None, [
        {"type": "SphereCollider", "radius": 0.5},
        {"type": "Rigidbody", "mass": 1.0, "drag": 0.3, "angularDrag": 1.0},
        {"type": "SoccerBall", "ForceMultiplier": 520.0}], looks.football(0.5), tag="ball")
    net = obj("SoccerGoal", (0, 0, 11), None, None, [], [
        box("PostL", (-2, 1.1, 0), (0.15, 2.2, 0.15), "#ffffff"),
        box("PostR", (2, 1.1, 0), (0.15, 2.2, 0.15), "#ffffff"),
        box("Bar", (0, 2.2, 0), (4.15, 0.15, 0.15), "#ffffff"),
        box("NetBack", (0, 1.1, 1.5), (4, 2.2, 0.05), "#dfe6ee"),
        box("NetTop", (0, 2.2, 0.75), (4, 0.05, 1.5), "#dfe6ee"),
        box("NetL", (-2, 1.1, 0.75), (0.05, 2.2, 1.5), "#dfe6ee"),
        box("NetR", (2, 1.1, 0.75), (0.05, 2.2, 1.5), "#dfe6ee")])
    objs = [ball] + base() + [
        ground("Pitch", (0, -0.5, 6), (8, 1, 16), color="#4caf50"),
        kit("Paint", "LineCentre", (0, 0.005, 4), (8, 0.01, 0.1), color="#ffffff"),
        kit("Paint", "LineBox", (0, 0.005, 8.5), (5, 0.01, 0.1), color="#ffffff"),
        net,
        goal_volume((0, 0, 11.8), (3.8, 2.0, 1.3), flag=False),
        sign(["SOCCER BALL", "One kick. Make it count"], pos=(0, 2.4, 13.6), rot=(-10, 0, 0)),
        scenery([((-7, 0, 3), "round", 1.0), ((7.5, 0, 6), "cone", 1.2), ((-7.5, 0, 10), "cone", 0.9), ((7, 0, 12.5), "round", 1.0)]),
    ] + meadow((0, -0.52, 6), (20, 1, 21))
    write("Hole_SoccerBall", objs, par=1)


def level_slowmo():
    # The course's ball, but slow-motion minded (a ball component of its own, so not the kit's).
    ball = obj("Ball", (0, 0.25, 0), (0.5, 0.5, 0.5), None, [
        {"type": "SphereCollider", "radius": 0.5}, {"type": "Rigidbody", "mass": 1.0, "drag": 0.4, "angularDrag": 1.5},
        {"type": "BallActiveEventOnShoot", "ForceMultiplier": 700.0, "ForceY": 0.15}, mr("sphere", "#ffe066", emission="#302000")], tag="ball")
    close = obj("CloseUpCam", (2.4, 1.5, 13.2), None, (10, 203, 0), [{"type": "Camera", "fieldOfView": 45, "depth": 1, "enabled": False}, {"type": "SupportCam"}])
    objs = [ball] + base() + [
        close,
        ground("Ground", (0, -0.5, 5), (6, 1, 14)),
        *rails(0, 5, 6, 14),
        cup((0, 0, 9.5)),
        sign(["SLOW MOTION", "Aim true: watch it go in"], pos=(0, 0.95, 16.5), rot=(-10, 0, 0)),
        scenery([((-6, 0, 3), "round", 1.0), ((6.5, 0, 6), "cone", 1.2), ((-6.5, 0, 10), "cone", 0.9), ((6, 0, 12.5), "round", 1.0)]),
    ] + meadow()
    write("Hole_SlowMotion", objs, par=1)


# ---- walkers and throwers ----

def rot_track(path, a, b, length, axis=0):
    def v(x):
        r = [0, 0, 0]; r[axis] = x; return r
    return {"path": path, "property": "Rotation", "ease": "InOutSine", "keys": [
        {"time": 0, "value": v(a)}, {"time": length / 2, "value": v(b)}, {"time": length, "value": v(a)}]}

def walker_animator(walk_tracks, speed_param_threshold=0.1, extra_states=None, params=None, any_transitions=None):
    states = [{"name": "Idle", "length": 1, "loop": True, "tracks": [],
               "transitions": [{"to": "Walk", "conditions": [{"parameter": "Speed", "mode": "Greater", "threshold": speed_param_threshold}]}]},
              {"name": "Walk", "length": 0.6, "loop": True, "tracks": walk_tracks,
               "transitions": [{"to": "Idle", "conditions": [{"parameter": "Speed", "mode": "Less", "threshold": speed_param_threshold}]}]}]
    states += extra_states or []
    c = {"type": "Animator", "defaultState": "Idle", "parameters": [{"name": "Speed", "type": "Float"}] + (params or []), "states": states}
    if any_transitions: c["anyStateTransitions"] = any_transitions
    return c

def level_drunk():
    parts, walk = looks.drunk_man(bottom=-0.9)
    man = obj("DrunkMan", (0, 0.9, 0), None, None, [
        {"type": "CapsuleCollider", "radius": 0.3, "height": 1.8},
        {"type": "Rigidbody", "mass": 1.0, "drag": 0.0, "constraints": "FreezeRotation"},
        walker_animator(walk),
        {"type": "BallDrunkMan", "ForceMultiplier": 300, "anim_man": {"ref": "DrunkMan", "component": "Animator"},
         "runForceAuto": 2.2, "rotSpeed": 2.5,
         "curveSpeed": {"keys": [{"time": 0, "value": 0.35}, {"time": 0.5, "value": 1.25}, {"time": 1, "value": 0.6}]}}], parts, tag="ball")
    # A low pub, its roof kept under the HUD at the tee.
    pub = obj("Pub", (6.55, 0, 14.05), None, (0, 25, 0), [], [
        vis("Walls", "box", (0, 1.25, 0.8), (6, 2.5, 1.6), "#8d5a3b"),
        vis("Roof", "box", (0, 2.65, 0.8), (6.4, 0.3, 2.0), "#4a2f1e"),
        vis("Door", "box", (0, 0.9, -0.02), (1.2, 1.8, 0.05), "#3b2314"),
        vis("Lamp", "sphere", (0.95, 1.75, -0.1), (0.22, 0.22, 0.22), "#ffd166", emission="#806010"),
        obj("Words", (0, 2.0, -0.05), None, None, [{"type": "RectTransform", "sizeDelta": [3.6, 0.4]}, {"type": "Canvas", "renderMode": "WorldSpace"}], [
            {"name": "Name", "components": [{"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]},
                                               {"type": "Text", "text": "THE LAST HOLE", "fontSize": 0.3, "bold": True, "color": "#ffd166"}]}])])
    objs = [man] + base(camera((2.2, 11.25, -8.0), rot=(37, 0, 0))) + [
        ground("Path", (3.17, -0.5, 6.8), (3.2, 1, 19), color="#d9c6a5", rot=(0, 25, 0)),
        water("Canal", (0, -1.6, 7.5), (30, 1, 40)),
        ground("BankL", (-7.0, -0.5, 7.5), (8, 1, 19), color="#7bc950"),
        ground("BankFar", (3, -0.5, 19.5), (26, 1, 6), color="#7bc950"),
        pub,
        obj("PubDoor", (6.0, 0, 12.87), None, (0, 25, 0), [{"type": "BoxCollider", "size": [3, 2.2, 1.6], "center": [0, 1.1, 0]}, {"type": "GoalTrigger"}], tag="hole"),
        sign(["DRUNK MAN", "Drag to steer him home"], pos=(-1.2, 1.6, 13.0), rot=(-10, 0, 0)),
        scenery([((-6, 0, 3), "round", 1.0), ((-5, 0, 7), "cone", 1.2), ((-6.5, 0, 12), "cone", 0.9), ((11, 0, 18.5), "round", 1.0), ((-2, 0, 19), "round", 1.2)]),
    ]
    write("Hole_DrunkMan", objs, par=1)

def level_horse():
    parts, gallop, jump_tracks = looks.horse()
    jump = {"name": "Jump", "length": 0.5, "loop": False, "next": "Walk", "tracks": jump_tracks, "transitions": []}
    anim = walker_animator(gallop, 0.3, [jump], params=[{"name": "Grounded", "type": "Bool"}, {"name": "jump", "type": "Trigger"}],
                           any_transitions=[{"to": "Jump", "conditions": [{"parameter": "jump", "mode": "If"}]}])
    horse = obj("Horse", (0, 0.95, 0), None, None, [
        {"type": "BoxCollider", "size": [0.6, 0.6, 1.5], "center": [0, 0.05, 0]},
        {"type": "SphereCollider", "radius": 0.3, "center": [0, -0.55, 0]},
        {"type": "Rigidbody", "mass": 1.0, "drag": 0.0, "constraints": "FreezeRotation"},
        {"type": "AudioSource", "loop": True},
        anim,
        {"type": "BallHorse", "ForceMultiplier": 9, "ForceY": 1.0, "anim_horse": {"ref": "Horse", "component": "Animator"},
         "audio_horse": {"ref": "Horse", "component": "AudioSource"}, "runForceAuto": 5.0, "rotSpeed": 3, "checkGroundDis": 0.95}], parts, tag="ball")
    stable = obj("Stable", (0, 0, 19.5), None, None, [], [
        vis("Back", "box", (0, 1.3, 1.2), (4.5, 2.6, 0.3), "#b5651d"),
        vis("SideL", "box", (-2.2, 1.3, 0), (0.3, 2.6, 2.6), "#b5651d"),
        vis("SideR", "box", (2.2, 1.3, 0), (0.3, 2.6, 2.6), "#b5651d"),
        vis("Roof", "box", (0, 2.75, 0), (5, 0.3, 3), "#7f3f1e"),
        vis("Hay", "box", (1.2, 0.35, 0.6), (1.2, 0.7, 0.8), "#e7c46a")])
    objs = [horse] + base(camera((0, 12.0, -8.5))) + [
        ground("Field", (0, -0.5, 3.5), (6, 1, 11)),
        deadzone("River", (0, -2.0, 10.5), (6, 1, 3)),
        box("Water", (0, -0.75, 10.5), (6.4, 0.1, 3), "#3fa9f5", collider=False),
        ground("FarField", (0, -0.5, 17), (6, 1, 10)),
        kit("Rail", "FenceL", (-3.2, 0.5, 10), (0.2, 1, 30)),
        kit("Rail", "FenceR", (3.2, 0.5, 10), (0.2, 1, 30)),
        stable,
        goal_volume((0, 0, 19.3), (4, 2.4, 2.2), flag=False),
        # The stable's name board, on the front edge of its roof.
        sign(["HORSE", "Drag to steer, let go to jump"], pos=(0, 3.5, 18.0), rot=(-10, 0, 0), width=4.6, posts=False),
        scenery([((-6, 0, 3), "round", 1.0), ((6.5, 0, 6), "cone", 1.2), ((-6.5, 0, 14), "cone", 0.9), ((6, 0, 17.5), "round", 1.0)]),
        kit("Meadow", "MeadowL", (-7, -0.52, 10), (8, 1, 32)), kit("Meadow", "MeadowR", (7, -0.52, 10), (8, 1, 32)),
    ]
    write("Hole_Horse", objs, par=1)

def level_ballmachine():
    write("Balls/MachineBall", {"name": "MachineBall", "tag": "ball", "scale": [0.45, 0.45, 0.45], "components": [
        {"type": "SphereCollider", "radius": 0.5}, {"type": "Rigidbody", "mass": 1.0, "drag": 0.1}, mr("sphere", "#ffb703", emission="#201000")]}, resources=True)
    machine = obj("BallMachine", (0, 1.6, 0.4), None, None, [
        {"type": "Rigidbody", "mass": 1.0, "isKinematic": True},
        {"type": "BallMachine", "ForceMultiplier": 560, "ballTemplate": "Balls/MachineBall"}], [
        vis("Barrel", "cylinder", (0, -0.25, -0.3), (0.5, 0.45, 0.5), "#457b9d", rot=(45, 0, 0)),
        vis("Muzzle", "torus", (0, 0.05, 0.0), (0.55, 0.55, 0.55), "#1d3557", rot=(45, 0, 0)),
        vis("Hopper", "box", (0, -0.3, -1.0), (0.9, 0.6, 0.9), "#e63946"),
        vis("Balls", "sphere", (0, 0.05, -1.0), (0.6, 0.3, 0.6), "#ffb703")], tag="Untagged")
    basket = obj("Basket", (0, 0, 11), None, None, [], [
        box("Floor", (0, 0.1, 0), (2.4, 0.2, 2.4), "#c99a3e"),
        box("WallN", (0, 0.6, 1.15), (2.4, 1.0, 0.15), "#c99a3e"),
        box("WallS", (0, 0.6, -1.15), (2.4, 1.0, 0.15), "#c99a3e"),
        box("WallE", (1.15, 0.6, 0), (0.15, 1.0, 2.4), "#c99a3e"),
        box("WallW", (-1.15, 0.6, 0), (0.15, 1.0, 2.4), "#c99a3e")])
    objs = [machine] + base(catcher=False) + [
        box("Stand", (0, 0.55, -0.6), (1.2, 1.1, 1.4), "#6c757d"),
        ground("Ground", (0, -0.5, 5), (6, 1, 14)),
        *rails(0, 5, 6, 14),
        basket,
        goal_volume((0, 0.2, 11), (2.1, 1.0, 2.1), flag=False),
        sign(["BALL MACHINE", "Aim it: it throws the ball"], pos=(0, 1.4, 14.2), rot=(-10, 0, 0)),
        scenery([((-6, 0, 3), "round", 1.0), ((6.5, 0, 6), "cone", 1.2), ((-6.5, 0, 10), "cone", 0.9), ((6, 0, 12.5), "round", 1.0)]),
    ] + meadow()
    write("Hole_BallMachine", objs, par=1)

def level_bowling():
    write("Balls/BowlingBall", {"name": "BowlingBall", "tag": "ball", "scale": [0.6, 0.6, 0.6], "components": [
        {"type": "SphereCollider", "radius": 0.5}, {"type": "Rigidbody", "mass": 2.0, "drag": 0.05, "angularDrag": 0.5}, mr("sphere", "#3a0ca3", emission="#0a0220")],
        "children": [vis("Hole1", "sphere", (0.1, 0.45, -0.1), (0.12, 0.05, 0.12), "#111111"), vis("Hole2", "sphere", (-0.1, 0.45, -0.1), (0.12, 0.05, 0.12), "#111111")]}, resources=True)
    pins = []
    rows = [(0, [0]), (1, [-0.35, 0.35]), (2, [-0.7, 0, 0.7])]
    k = 1
    for r, xs in rows:
        for x in xs:
            pins.append(kit("Pin", f"Pin{k}", (x, 0.45, 12 + r * 0.6))); k += 1
    swing = {"type": "Animator", "defaultState": "Swing", "states": [{"name": "Swing", "length": 1.6, "loop": True, "tracks": [
        {"path": "", "property": "Rotation", "ease": "Linear", "keys": [{"time": 0, "value": [-90, -15, 0]}, {"time": 0.8, "value": [-90, 15, 0]}, {"time": 1.6, "value": [-90, -15, 0]}]}]}]}
    machine = obj("BowlingMachine", (0, 0.45, 0.2), None, None, [
        {"type": "Rigidbody", "mass": 2.0, "isKinematic": True},
        {"type": "BowlingMachine", "ForceMultiplier": 1300, "ballTemplate": "Balls/BowlingBall",
         "sliderTf": {"ref": "SliderPoint"}, "rotateBall": {"ref": "AimArrow"}}], [
        vis("Chute", "box", (0, 0.0, -0.9), (1.0, 0.5, 1.4), "#6a4c93"),
        vis("Top", "cylinder", (0, 0.55, -0.9), (0.8, 0.3, 0.8), "#ff595e"),
        vis("Lights", "box", (0, 0.3, -0.19), (0.9, 0.1, 0.02), "#ffca3a", emission="#806010")], tag="Untagged")
    arrow = obj("AimArrow", (0, 0.08, 0.2), None, (-90, -15, 0), [swing], [
        vis("Shaft", "box", (0, -1.0, 0), (0.12, 1.6, 0.02), "#ffca3a", emission="#403000"),
        vis("Tip", "cone", (0, -1.95, 0), (0.35, 0.3, 0.05), "#ffca3a", rot=(180, 0, 0), emission="#403000")], active=False)
    objs = [machine, arrow, obj("SliderPoint", (0, 0.3, -1.2))] + base(camera((0, 10.5, -9.0)), catcher=False) + [
        box("BoardL", (-2.05, 0.1, 8), (0.3, 0.6, 19), "#8d5a3b"),
        box("BoardR", (2.05, 0.1, 8), (0.3, 0.6, 19), "#8d5a3b"),
        box("Pit", (0, -0.7, 16.5), (4.4, 0.4, 2.6), "#343a40"),
        ground("Lane", (0, -0.5, 7), (2.6, 1, 17), color="#e9c46a"),
        box("GutterL", (-1.6, -0.6, 7), (0.6, 1, 17), "#6c757d"),
        box("GutterR", (1.6, -0.6, 7), (0.6, 1, 17), "#6c757d"),
        box("Back", (0, 0.6, 17.6), (4.4, 2.4, 0.4), "#343a40"),
        *pins,
        # On the face of the wall behind the pins.
        sign(["BOWLING MACHINE", "Release as the arrow", "points at the pins"], pos=(0, 0.94, 17.33), rot=(0, 0, 0), width=4.4, posts=False, title=0.42),
        scenery([((-5, 0, 3), "round", 1.0), ((5.5, 0, 6), "cone", 1.2), ((-5.5, 0, 12), "cone", 0.9), ((5, 0, 15.5), "round", 1.0)]),
    ] + meadow((0, -0.62, 7), (16, 1, 22))
    write("Hole_BowlingMachine", objs, par=1)


# ---- the aim meter ----

def rt(anchor=(0.5, 0.5), pos=(0, 0), size=(100, 100), pivot=(0.5, 0.5), amin=None, amax=None):
    return {"type": "RectTransform", "anchorMin": list(amin or anchor), "anchorMax": list(amax or anchor), "pivot": list(pivot),
            "anchoredPosition": list(pos), "sizeDelta": list(size)}

def img(color, sprite=None, raycast=False, **kw):
    c = {"type": "Image", "color": color, "raycastTarget": raycast}
    if sprite: c["sprite"] = sprite
    c.update(kw); return c

def ui(name, rect, comps=None, children=None, active=None):
    o = {"name": name}
    if active is not None: o["active"] = active
    o["components"] = [rect] + (comps or [])
    if children: o["children"] = children
    return o

def grade_fx(name, word, color):
    pop = {"type": "Animator", "defaultState": "Pop", "states": [{"name": "Pop", "length": 1.5, "loop": False, "tracks": [
        {"path": "", "property": "Scale", "ease": "OutBack", "keys": [{"time": 0, "value": [0.4, 0.4, 1]}, {"time": 0.25, "value": [1.15, 1.15, 1]}, {"time": 0.4, "value": [1, 1, 1]}]},
        {"path": "", "property": "Position", "ease": "OutQuad", "keys": [{"time": 0, "value": [0, 150, 0]}, {"time": 1.5, "value": [0, 330, 0]}]},
        {"path": "Label", "property": "Alpha", "keys": [{"time": 0, "alpha": 1}, {"time": 1.1, "alpha": 1}, {"time": 1.5, "alpha": 0}]}]}]}
    write(name, {"name": name, "components": [rt(size=(900, 200)), {"type": "FxControl"}, pop], "children": [
        ui("Label", rt(amin=(0, 0), amax=(1, 1), size=(0, 0)), [{"type": "Text", "text": word, "fontSize": 110, "bold": True, "color": color}])]}, resources=True)

def aim_meter():
    grade_fx("EmoPerfect", "PERFECT", "#ff8c00")
    grade_fx("EmoGreat", "GREAT", "#0b7a5c")
    grade_fx("EmoGood", "GOOD", "#1d5fa8")
    grade_fx("EmoBad", "BAD", "#c1121f")
    clock = ui("Clock", rt(anchor=(0.5, 0.74), size=(360, 360)), [img("#ffffffd0", "circle")], [
        ui("Rim", rt(amin=(0, 0), amax=(1, 1), size=(0, 0)), [img("#24324a", "ring")]),
        ui("GoodZone", rt(pos=(0, 125), size=(56, 80)), [img("#4cc9f0")]),
        ui("GreatZone", rt(pos=(0, 125), size=(32, 80)), [img("#3bceac")]),
        ui("PerfectZone", rt(pos=(0, 125), size=(12, 80)), [img("#ffd23f")]),
        ui("Arrow", rt(size=(16, 170), pivot=(0.5, 0)), [img("#e63946")]),
        ui("Hub", rt(size=(44, 44)), [img("#24324a", "circle")]),
        ui("Hint", rt(pos=(0, -230), size=(800, 70)), [{"type": "Text", "text": "Let go when the arrow stands up", "fontSize": 38, "bold": True, "color": "#24324a"}])], active=False)
    guide = ui("AimGuide", rt(anchor=(0.5, 0.0), pos=(0, 620), size=(22, 520), pivot=(0.5, 0)), [img("#ffffff99")], [
        ui("Tip", rt(anchor=(0.5, 1), pos=(0, 0), size=(70, 70)), [img("#ffffffcc", "circle")])], active=False)
    stick = ui("Joystick", rt(anchor=(0.5, 0), pos=(0, 440), size=(360, 360)), [img("#ffffff03", "circle", raycast=True), {"type": "Joystick"}], [
        ui("Base", rt(amin=(0, 0), amax=(1, 1), size=(0, 0)), [img("#ffffffff", "ring")]),
        ui("Handle", rt(size=(150, 150)), [img("#ff4d6d", "circle")]),
        ui("Caption", rt(pos=(0, -220), size=(800, 60)), [{"type": "Text", "text": "Hold the stick: up or down for power, sideways to aim", "fontSize": 30, "bold": True, "color": "#24324a"}])])
    write("UI/AimMeter", {"name": "AimMeter", "components": [rt(amin=(0, 0), amax=(1, 1), size=(0, 0)), {"type": "Canvas", "sortingOrder": 5, "scaleMode": "Expand"},
        {"type": "ManageUI", "ratio": 30, "pathFind": {"ref": "AimGuide"}}], "children": [clock, guide, stick]}, resources=True)

def aim_ball(x, z, ratio=0.45):
    return obj("PlayerBall", (x, 0.25, z), (0.5, 0.5, 0.5), None, [
        {"type": "SphereCollider", "radius": 0.5},
        {"type": "Rigidbody", "mass": 1.0, "drag": 0.3, "angularDrag": 1.5},
        {"type": "PlayerControl", "_ratioPower": ratio},
        mr("sphere", "#ffffff")], tag="ball")

def aim_camera(ball, hole, y=2.3):
    return obj("Main Camera", (ball[0], y, ball[1] - 5), None, (20, 0, 0), [{"type": "Camera", "fieldOfView": 55},
        {"type": "CameraFollow", "hole": {"ref": "Goal"}, "ball": {"ref": "PlayerBall"}, "distanceCamToBall": 5}], tag="MainCamera")

def level_meter1():
    objs = [aim_ball(0, 0)] + base(aim_camera((0, 0), (0, 12)), slider=False) + [
        {"template": "UI/AimMeter", "name": "AimMeter"},
        ground("Fairway", (0, -0.5, 4.5), (6, 1, 21)),
        *rails(0, 4.5, 6, 21),
        cup((0, 0, 12)),
        scenery([((-6, 0, 3), "round", 1.0), ((6.5, 0, 6), "cone", 1.2), ((-6.5, 0, 10), "cone", 0.9), ((6, 0, 14.5), "round", 1.0)]),
    ] + meadow((0, -0.52, 4), (24, 1, 34))
    write("Hole_AimMeter", objs, par=1)

def level_meter2():
    # the hole lies off to the left of the tee, past a pond: aim with the stick
    objs = [aim_ball(0, 0)] + base(aim_camera((0, 0), (-4, 11)), slider=False) + [
        {"template": "UI/AimMeter", "name": "AimMeter"},
        ground("Fairway", (-2, -0.5, 4.5), (10, 1, 21)),
        *rails(-2, 4.5, 10, 21),
        water("Pond", (-0.2, -0.45, 6.5), (1.8, 1, 3.4)),
        cup((-4, 0, 11)),
        scenery([((-9, 0, 3), "round", 1.0), ((5.5, 0, 6), "cone", 1.2), ((-9.5, 0, 10), "cone", 0.9), ((5, 0, 14.5), "round", 1.0)]),
    ] + meadow((-2, -0.52, 4), (28, 1, 34))
    write("Hole_AimMeterDogleg", objs, par=1)



if __name__ == "__main__":
    smashed_egg()
    for level in [level_sticky, level_egg, level_club, level_snowman, level_house, level_soccer, level_slowmo,
                  level_drunk, level_horse, level_ballmachine, level_bowling]:
        level()
    aim_meter(); level_meter1(); level_meter2()
