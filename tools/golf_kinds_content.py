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
import looks  # noqa: E402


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
        mr("sphere", "#f7f1e3")], scale=[0.26, 0.26, 0.26], tag="ball"))
    # A flaming bolt: the fire machine's shot and the archer's arrow.
    # It flies head first: its look turns along its flight.
    write(os.path.join(RES, "BallResources2.json"), obj("BallResources2", [0, 0, 0], [
        {"type": "SphereCollider", "radius": 0.16}, {"type": "Rigidbody", "mass": 0.3, "drag": 0.05, "angularDrag": 0.5},
        {"type": "AlignToFlight"}], tag="ball", children=[obj("Bolt", [0, 0, 0], [], children=[
            part("Shaft", "cylinder", [0, 0, 0], [0.06, 0.32, 0.06], "#8a5a2b", rot=[90, 0, 0]),
            part("Tip", "cone", [0, 0, 0.36], [0.16, 0.22, 0.16], "#ff6a2a", rot=[90, 0, 0]),
            part("Glow", "sphere", [0, 0, 0.34], [0.2, 0.2, 0.2], "#ffd24a"),
            part("Fletch", "box", [0, 0, -0.28], [0.02, 0.14, 0.16], "#e8e2d6")])]))




# ---- looks ----

def anim(states, params=(), default=None, any_to=()):
    """An animator: states are (name, length, loop, tracks, next); tracks are (path, property, [(t, xyz)])."""
    a = {"type": "Animator", "parameters": [{"name": n, "type": t} for n, t in params], "states": []}
    for s in states:
        name, length, loop, tracks = s[:4]
        st = {"name": name, "length": length, "loop": loop,
              "tracks": [{"path": p, "property": prop, "keys": [{"time": t, "value": list(v)} for t, v in keys]} for p, prop, keys in tracks]}
        if len(s) > 4 and s[4]: st["next"] = s[4]
        a["states"].append(st)
    a["defaultState"] = default or states[0][0]
    if any_to:
        a["anyStateTransitions"] = [{"to": to, "conditions": [{"parameter": p, "mode": "If"}]} for p, to in any_to]
    return a


def swing(path, prop, a, b, length, axis=0):
    """A back-and-forth loop between two values."""
    return (path, prop, [(0, a), (length / 2, b), (length, a)])


def body(mass, drag=0.3, angular=0.4, kinematic=False, upright=False):
    rb = {"type": "Rigidbody", "mass": mass, "drag": drag, "angularDrag": angular}
    if kinematic: rb["isKinematic"] = True
    # A runner keeps his feet: the kick and the ground's grip must not tip him over.
    if upright: rb["constraints"] = "FreezeRotation"
    return rb


def boxc(size, center=(0, 0, 0), trigger=False):
    c = {"type": "BoxCollider", "size": list(size), "center": list(center)}
    if trigger: c["isTrigger"] = True
    return c


def spherec(radius, center=(0, 0, 0)):
    return {"type": "SphereCollider", "radius": radius, "center": list(center)}


def capsulec(radius, height, direction=1, center=(0, 0, 0)):
    return {"type": "CapsuleCollider", "radius": radius, "height": height, "direction": direction, "center": list(center)}


def fx(name="Sparks", color="#ffd24a", pos=(0, 0, 0), count=40):
    return obj(name, list(pos), [{"type": "ParticleSystem", "duration": 0.8, "rateOverTime": 0, "bursts": [{"time": 0, "count": count}],
                                  "startLifetime": 0.6, "startLifetimeMax": 1.0, "startSpeed": 2.5, "startSpeedMax": 5,
                                  "startSize": 0.08, "startSizeMax": 0.18, "startColor": color, "colorOverLifetimeEnd": "#ffffff00",
                                  "gravityModifier": 0.5, "shape": "Sphere", "shapeRadius": 0.3, "playOnAwake": False}])


def kind(name, ball_type, colliders, mass, children, fields=None, drag=0.3, angular=0.4, extra=None, kinematic=False, upright=False):
    g = {"type": "GolfBall", "ballType": ball_type, "forceMode": "VelocityChange", "potentialForceCoefficient": 7.0,
         "velocityThreshold": 0.45, "stopVelocityLerp": 0.8, "maxMovementDistance": 30}
    g.update(fields or {})
    t = obj("Golf Ball", [0, 0, 0], colliders + [body(mass, drag, angular, kinematic, upright), g] + (extra or []), tag="ball", children=children)
    os.makedirs(os.path.join(RES, "Golf", "Kinds"), exist_ok=True)
    write(os.path.join(RES, "Golf", "Kinds", name + ".json"), t)
    return t


WHITE, CREAM, RED, BROWN, DARK = "#fafafa", "#f3e6c8", "#d94a3d", "#8a5a2b", "#2d2f36"
SKIN, BLUE, GREEN, GOLD, STEEL = "#f2c29b", "#3f7fd9", "#4caf50", "#f2b632", "#aeb7c2"


def house():
    # Child 1 is the ridge of the roof: a push up there tips the house end over end.
    parts = looks.house(1.0, 0.8)
    return kind("House", "HOUSE", [boxc([1.0, 1.3, 1.0], [0, 0.65, 0])], 2.0,
                parts[:1] + [obj("Ridge", [0, 1.25, 0.0], [])] + parts[1:], {"ratioForceSpecialBall": 1.0})


def barrel():
    # Child 0 is the whole barrel, child 1 the burst one (shown when it blows up).
    return kind("Barrel", "BARREL", [capsulec(0.32, 0.9, direction=0)], 1.2, [
        part("Barrel", "cylinder", [0, 0, 0], [0.62, 0.42, 0.62], "#c0392b", rot=[0, 0, 90], children=[
            part("HoopA", "cylinder", [0, 0.7, 0], [1.04, 0.06, 1.04], DARK),
            part("HoopB", "cylinder", [0, -0.7, 0], [1.04, 0.06, 1.04], DARK),
            part("Mark", "box", [0, 0, -0.5], [0.3, 0.3, 0.02], "#ffd24a")]),
        obj("Burst", [0, 0, 0], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#3a2a22", "enabled": False}], scale=[0.7, 0.3, 0.7], rot=[0, 0, 90]),
        fx("Blast", "#ff7a2a", count=80)], {"ratioForceSpecialBall": 1.0}, angular=0.2)


def golfer(name, pos, rot=None):
    """A golfer who swings his club in a loop: a scene prop beside the launched club."""
    swing_tracks = [("Arms", "Rotation", [(0, (0, 0, -60)), (0.9, (0, 0, 70)), (1.2, (0, 0, 80)), (1.8, (0, 0, -60))]),
                    ("Torso", "Rotation", [(0, (0, -15, 0)), (0.9, (0, 25, 0)), (1.8, (0, -15, 0))])]
    return obj(name, list(pos), [anim([("Swing", 1.8, True, swing_tracks)])], rot=rot, children=[
        part("LegL", "capsule", [-0.1, 0.35, 0], [0.13, 0.35, 0.13], "#37474f"),
        part("LegR", "capsule", [0.1, 0.35, 0], [0.13, 0.35, 0.13], "#37474f"),
        obj("Torso", [0, 0.8, 0], [], children=[
            part("Shirt", "capsule", [0, 0.12, 0], [0.34, 0.3, 0.22], "#e74c3c"),
            part("Head", "sphere", [0, 0.5, 0], [0.24, 0.24, 0.24], SKIN),
            part("Cap", "sphere", [0, 0.58, 0], [0.25, 0.12, 0.25], WHITE),
            part("Visor", "box", [0, 0.56, -0.13], [0.2, 0.02, 0.12], WHITE)]),
        obj("Arms", [0, 1.05, -0.1], [], children=[
            part("Arm", "capsule", [0, -0.25, 0], [0.09, 0.25, 0.09], SKIN),
            part("Grip", "cylinder", [0, -0.62, 0], [0.03, 0.25, 0.03], STEEL),
            part("Iron", "box", [0.04, -0.88, 0], [0.12, 0.05, 0.05], "#607d8b")])])


def club():
    # Child 0 is the shaft, its child 0 the head: the push lands on the head and the club swings.
    return kind("Club", "CLUB", [boxc([0.12, 1.3, 0.12], [0, 0.65, 0])], 0.6, looks.club(1.24, (0.045, 0.08, 0), 0.7),
                {"ratioForceSpecialBall": 1.0}, angular=0.6)


def chair(name="Chair", ball_type="CHAIR"):
    legs = [part(f"Leg{i}", "box", [x, 0.22, z], [0.06, 0.44, 0.06], BROWN) for i, (x, z) in enumerate([(-0.2, -0.2), (0.2, -0.2), (-0.2, 0.2), (0.2, 0.2)])]
    return kind(name, ball_type, [boxc([0.5, 1.0, 0.5], [0, 0.5, 0])], 1.0, legs + [
        part("Seat", "box", [0, 0.47, 0], [0.5, 0.07, 0.5], "#c98a4b"),
        part("Back", "box", [0, 0.78, 0.22], [0.5, 0.56, 0.06], "#c98a4b"),
        part("Cushion", "box", [0, 0.52, -0.02], [0.42, 0.05, 0.42], "#e05a47")], {}, drag=0.1)


def sofa(name, ball_type, color, width):
    # Child 0 is the low front edge: pushed there with a backward spin, the sofa rolls over.
    return kind(name, ball_type, [boxc([width, 0.75, 0.8], [0, 0.37, 0])], 2.5, [
        obj("Front", [0, 0.1, -0.35], []),
        part("Base", "box", [0, 0.22, 0], [width, 0.3, 0.8], color),
        part("Seat", "box", [0, 0.42, -0.05], [width - 0.3, 0.14, 0.66], "#f6e3c4"),
        part("Back", "box", [0, 0.6, 0.3], [width, 0.5, 0.2], color),
        part("ArmL", "box", [-width / 2 + 0.08, 0.5, 0], [0.16, 0.3, 0.8], color),
        part("ArmR", "box", [width / 2 - 0.08, 0.5, 0], [0.16, 0.3, 0.8], color),
        part("Pillow", "box", [-width / 4, 0.62, 0.15], [0.3, 0.26, 0.1], "#ffd24a", rot=[10, 0, 8])],
        {"ratioForceSpecialBall": 1.0})


def tivi():
    return kind("Tivi", "TIVI", [boxc([0.9, 0.75, 0.6], [0, 0.37, 0])], 1.6, [
        obj("Front", [0, 0.08, -0.3], []),
        part("Cabinet", "box", [0, 0.36, 0], [0.9, 0.68, 0.6], "#5d4037"),
        part("Screen", "box", [-0.08, 0.38, -0.302], [0.6, 0.46, 0.01], "#4fc3f7", extra=[]),
        part("Glare", "box", [-0.2, 0.5, -0.305], [0.16, 0.06, 0.005], "#e1f5fe"),
        part("KnobA", "cylinder", [0.33, 0.5, -0.31], [0.07, 0.02, 0.07], GOLD, rot=[90, 0, 0]),
        part("KnobB", "cylinder", [0.33, 0.3, -0.31], [0.07, 0.02, 0.07], GOLD, rot=[90, 0, 0]),
        part("AntennaL", "cylinder", [-0.12, 0.9, 0.05], [0.02, 0.24, 0.02], STEEL, rot=[0, 0, 30]),
        part("AntennaR", "cylinder", [0.12, 0.9, 0.05], [0.02, 0.24, 0.02], STEEL, rot=[0, 0, -30])],
        {"ratioForceSpecialBall": 1.0})


def bottle():
    return kind("Bottle", "BOTTLE", [capsulec(0.14, 0.7, center=[0, 0.35, 0])], 0.5, [
        part("Glass", "cylinder", [0, 0.22, 0], [0.26, 0.22, 0.26], "#2e8b57"),
        part("Shoulder", "sphere", [0, 0.44, 0], [0.26, 0.18, 0.26], "#2e8b57"),
        part("Neck", "cylinder", [0, 0.58, 0], [0.09, 0.1, 0.09], "#2e8b57"),
        part("Cap", "cylinder", [0, 0.69, 0], [0.1, 0.02, 0.1], GOLD),
        part("Label", "cylinder", [0, 0.22, 0], [0.27, 0.09, 0.27], CREAM)], {}, drag=0.2)


def snowball():
    return kind("Snowball", "SNOWBALL", [spherec(0.5)], 0.6, [
        part("Snow", "sphere", [0, 0, 0], [1, 1, 1], "#f4f9ff"),
        part("Lump", "sphere", [0.3, 0.25, -0.2], [0.4, 0.35, 0.4], "#e8f1fb"),
        part("Twig", "cylinder", [-0.3, 0.3, -0.25], [0.04, 0.18, 0.04], BROWN, rot=[30, 0, 40])],
        {"_ratioScale": 0.35}, drag=0.2)


def manball():
    # A man curled into a ball; the rig's animator tucks him tighter the harder the aim ("Blend").
    tuck = [("Rig/ArmL", "Rotation", [(0, (0, 0, 40)), (1, (0, 0, 80))]), ("Rig/ArmR", "Rotation", [(0, (0, 0, -40)), (1, (0, 0, -80))])]
    return kind("ManBall", "MANBALL", [spherec(0.42)], 0.8, [
        part("Body", "sphere", [0, 0, 0], [0.78, 0.78, 0.78], "#ff8a3d"),
        obj("Rig", [0, 0, 0], [], children=[
            part("Head", "sphere", [0, 0.32, -0.22], [0.32, 0.32, 0.32], SKIN),
            part("Hair", "sphere", [0, 0.42, -0.18], [0.3, 0.16, 0.3], "#4e342e"),
            part("ArmL", "capsule", [-0.36, 0.05, -0.1], [0.12, 0.26, 0.12], SKIN),
            part("ArmR", "capsule", [0.36, 0.05, -0.1], [0.12, 0.26, 0.12], SKIN),
            part("Shoes", "box", [0, -0.38, -0.12], [0.36, 0.1, 0.2], DARK)])],
        {"ratioForceSpecialBall": 1.0, "checkVelocityToNextForce": 0.35},
        extra=[anim([("Tuck", 1.0, True, tuck)], params=[("Blend", "Float")])])


def arrow():
    return kind("Arrow", "ARROW", [capsulec(0.07, 1.3, direction=2)], 0.3, [
        part("Shaft", "cylinder", [0, 0, 0], [0.05, 0.6, 0.05], "#c49a6c", rot=[90, 0, 0]),
        part("Tip", "cone", [0, 0, 0.7], [0.14, 0.2, 0.14], STEEL, rot=[90, 0, 0]),
        part("FletchA", "box", [0, 0.05, -0.55], [0.02, 0.12, 0.22], RED),
        part("FletchB", "box", [0, -0.05, -0.55], [0.02, 0.12, 0.22], RED)],
        {}, drag=0.05, angular=2.0)


def hole_kind():
    # A golf cup that goes to the ball: child 0 is its rim, where the push lands.
    return kind("Hole", "HOLE", [{"type": "CylinderCollider", "radius": 0.42, "height": 0.12, "center": [0, 0.06, 0]}], 0.8, [
        obj("Rim", [0, 0.06, -0.3], []),
        part("Disc", "cylinder", [0, 0.05, 0], [0.84, 0.05, 0.84], "#2f8a46"),
        part("Cup", "cylinder", [0, 0.11, 0], [0.46, 0.01, 0.46], "#151a16"),
        part("Pole", "cylinder", [0, 0.7, 0.3], [0.03, 0.6, 0.03], WHITE),
        obj("Flag", [0.02, 1.15, 0.3], [{"type": "MeshRenderer", "mesh": "flag", "color": "#ff4d6d", "wave": 1}], scale=[0.4, 0.26, 1]),
        fx("Puff", "#ffffff")], {}, drag=0.5, angular=2.0)


def football():
    return kind("Football", "FOOTBALL", [spherec(0.22)], 0.45, looks.football(0.22), {}, drag=0.2)


def goalball():
    return kind("GoalBall", "GOALBALL", [spherec(0.3)], 0.9, [
        part("Rubber", "sphere", [0, 0, 0], [0.6, 0.6, 0.6], "#1e63c6")] +
        [part(f"Hole{i}", "sphere", [x * 0.27, y * 0.27, z * 0.27], [0.1, 0.1, 0.1], "#0b2f66")
         for i, (x, y, z) in enumerate([(0, 1, 0), (0, -1, 0), (1, 0, 0), (-1, 0, 0), (0, 0, 1), (0, 0, -1)])] +
        [part("Stripe", "cylinder", [0, 0, 0], [0.61, 0.03, 0.61], "#ffffff")],
        {"ratioForceSpecialBall": 1.0}, drag=0.25)


def flag_kind():
    return kind("Flag", "FLAG", [capsulec(0.08, 1.6, center=[0, 0.8, 0])], 0.4, [
        part("Pole", "cylinder", [0, 0.8, 0], [0.04, 0.8, 0.04], WHITE),
        obj("Cloth", [0.03, 1.4, 0], [{"type": "MeshRenderer", "mesh": "flag", "color": "#ff4d6d", "wave": 1.4}], scale=[0.55, 0.35, 1]),
        part("Foot", "cylinder", [0, 0.02, 0], [0.12, 0.02, 0.12], "#bdbdbd")], {}, drag=0.1)


def metal():
    # Child 1 is one end of the bar: the push there tips it, and the shot's angle spins it.
    return kind("Metal", "METAL", [boxc([0.22, 0.22, 1.6])], 3.0, [
        part("Bar", "box", [0, 0, 0], [0.22, 0.22, 1.6], STEEL),
        obj("End", [0, 0.05, 0.7], []),
        part("CapA", "box", [0, 0, 0.81], [0.26, 0.26, 0.04], "#78858f"),
        part("CapB", "box", [0, 0, -0.81], [0.26, 0.26, 0.04], "#78858f"),
        part("Stripe", "box", [0, 0.112, 0], [0.23, 0.005, 0.3], "#ffcc00")],
        {"ratioForceSpecialBall": 1.0, "effectToOBS": 60}, drag=0.1)


def vase():
    # Child 0 is the broken look (hidden), child 1 the flowers' anchor, child 2 the whole vase.
    shards = [part(f"Shard{i}", "box", [x, 0.05, z], [0.16, 0.08, 0.12], "#3a7bd5", rot=[0, r, 20]) for i, (x, z, r) in enumerate([(-0.15, 0.05, 20), (0.12, -0.1, 70), (0.05, 0.16, 140)])]
    return kind("Vase", "VASE", [capsulec(0.2, 0.75, center=[0, 0.37, 0])], 0.8, [
        obj("Shards", [0, 0, 0], [], children=shards, active=False),
        obj("Neck", [0, 0.72, 0], []),
        obj("Whole", [0, 0, 0], [], children=[
            part("Belly", "sphere", [0, 0.28, 0], [0.42, 0.5, 0.42], "#3a7bd5"),
            part("Throat", "cylinder", [0, 0.6, 0], [0.2, 0.14, 0.2], "#3a7bd5"),
            part("Lip", "cylinder", [0, 0.74, 0], [0.26, 0.02, 0.26], "#2c5fa8"),
            part("Band", "cylinder", [0, 0.3, 0], [0.43, 0.04, 0.43], WHITE)])],
        {"checkVelocityToNextForce": 0.0, "_ratioAddVectorUp": 0.25}, drag=0.6, angular=6.0)


def flowers(pos):
    """Flowers standing in the vase, loose once the first shot is taken."""
    out = []
    for i, (dx, dz, color) in enumerate([(-0.06, 0, "#ff4d6d"), (0.06, 0.03, "#ffd24a"), (0, -0.06, "#ff8ad8")]):
        out.append(obj(f"Flower{i}", [pos[0] + dx, pos[1] + 0.95, pos[2] + dz], [boxc([0.12, 0.12, 0.12], [0, 0.28, 0]), body(0.05, kinematic=True)], tag="flower", children=[
            part("Stem", "cylinder", [0, 0, 0], [0.02, 0.25, 0.02], "#3c9a3c"),
            part("Bloom", "sphere", [0, 0.28, 0], [0.14, 0.12, 0.14], color),
            part("Heart", "sphere", [0, 0.31, 0], [0.06, 0.06, 0.06], "#ffeb3b")]))
    return out


def rabbit():
    return kind("Rabbit", "RABBIT", [spherec(0.3, [0, 0.3, 0])], 0.7, [
        part("Body", "sphere", [0, 0.28, 0.05], [0.5, 0.48, 0.6], "#efe7dd"),
        part("Head", "sphere", [0, 0.58, -0.22], [0.34, 0.32, 0.34], "#efe7dd"),
        part("EarL", "capsule", [-0.08, 0.88, -0.2], [0.08, 0.2, 0.05], "#efe7dd", rot=[0, 0, 10]),
        part("EarR", "capsule", [0.08, 0.88, -0.2], [0.08, 0.2, 0.05], "#efe7dd", rot=[0, 0, -10]),
        part("InnerL", "capsule", [-0.08, 0.88, -0.225], [0.04, 0.15, 0.02], "#ffb3c1", rot=[0, 0, 10]),
        part("InnerR", "capsule", [0.08, 0.88, -0.225], [0.04, 0.15, 0.02], "#ffb3c1", rot=[0, 0, -10]),
        part("Nose", "sphere", [0, 0.58, -0.39], [0.06, 0.05, 0.05], "#ff6f91"),
        part("EyeL", "sphere", [-0.09, 0.64, -0.36], [0.05, 0.06, 0.04], DARK),
        part("EyeR", "sphere", [0.09, 0.64, -0.36], [0.05, 0.06, 0.04], DARK),
        part("Tail", "sphere", [0, 0.3, 0.36], [0.16, 0.16, 0.16], WHITE)], {"ratioForceSpecialBall": 1.0})


def trophy():
    # Child 0 is the cup's rim: the push there tips the trophy over.
    return kind("Trophy", "TROPHY", [boxc([0.4, 0.9, 0.4], [0, 0.45, 0])], 1.2, [
        obj("Rim", [0, 0.85, -0.1], []),
        part("Plinth", "box", [0, 0.08, 0], [0.4, 0.16, 0.4], "#3e2723"),
        part("Stem", "cylinder", [0, 0.3, 0], [0.08, 0.14, 0.08], GOLD),
        part("Bowl", "sphere", [0, 0.62, 0], [0.4, 0.36, 0.4], GOLD),
        part("Top", "cylinder", [0, 0.8, 0], [0.42, 0.02, 0.42], "#ffd966"),
        part("HandleL", "torus", [-0.24, 0.64, 0], [0.3, 0.3, 0.3], GOLD, rot=[90, 0, 0]),
        part("HandleR", "torus", [0.24, 0.64, 0], [0.3, 0.3, 0.3], GOLD, rot=[90, 0, 0])], {"ratioForceSpecialBall": 1.0})


def roulette():
    # The wheel stays put and spins; its ball leaves from the object's pivot, above the wheel.
    return kind("Roulette", "ROUTLET", [boxc([1.2, 0.5, 1.2], [0, -0.55, 0])], 5.0, [
        part("Stand", "cylinder", [0, -0.6, 0], [1.2, 0.2, 1.2], "#5d4037"),
        obj("Wheel", [0, -0.38, 0], [anim([("Spin", 2.0, True, [("", "Rotation", [(0, (0, 0, 0)), (2.0, (0, 360, 0))])])])], children=[
            part("Bowl", "cylinder", [0, 0, 0], [1.0, 0.05, 1.0], "#1b5e20")] +
            [part(f"Slot{i}", "box", [0.38 * __import__('math').cos(i * 0.785), 0.06, 0.38 * __import__('math').sin(i * 0.785)], [0.14, 0.02, 0.14], RED if i % 2 else DARK, rot=[0, -i * 45, 0]) for i in range(8)] +
            [part("Hub", "cylinder", [0, 0.1, 0], [0.16, 0.08, 0.16], GOLD), part("Cross", "box", [0, 0.2, 0], [0.4, 0.03, 0.04], GOLD)])],
        {"_ratioAddVectorUp": 0.3, "potentialForceCoefficient": 18.0}, kinematic=True)


def fire_machine():
    return kind("FireMachine", "FIRE_MACHINE", [boxc([1.0, 0.6, 1.2], [0, -0.6, -0.5])], 5.0, [
        part("Base", "box", [0, -0.6, -0.5], [1.0, 0.6, 1.2], "#455a64"),
        part("Barrel", "cylinder", [0, -0.2, -0.35], [0.32, 0.45, 0.32], "#263238", rot=[70, 0, 0]),
        part("Muzzle", "cylinder", [0, -0.06, 0.0], [0.38, 0.06, 0.38], "#ff6a2a", rot=[70, 0, 0]),
        part("WheelL", "cylinder", [-0.55, -0.75, -0.5], [0.5, 0.06, 0.5], DARK, rot=[0, 0, 90]),
        part("WheelR", "cylinder", [0.55, -0.75, -0.5], [0.5, 0.06, 0.5], DARK, rot=[0, 0, 90]),
        obj("Flame", [0, -0.02, 0.05], [anim([("Flicker", 0.4, True, [("", "Scale", [(0, (0.2, 0.2, 0.2)), (0.2, (0.3, 0.34, 0.3)), (0.4, (0.2, 0.2, 0.2))])])]),
                                          mr("sphere", "#ffb300", emission="#ff6a00")], scale=[0.2, 0.2, 0.2])],
        {"ratioForceSpecialBall": 2.6, "_ratioAddVectorUp": 0.6}, kinematic=True)


def archer_bow():
    """The archer's bow, seen from the side: two limbs curving out toward the target from the
    grip, and the string straight between their tips."""
    import math
    pts = [(round(0.62 * math.sin(math.radians(a)), 4), round(0.26 * math.cos(math.radians(a)) - 0.06, 4)) for a in (-72, -45, -20, 0, 20, 45, 72)]
    limbs = []
    for i, ((ay, az), (by, bz)) in enumerate(zip(pts, pts[1:])):
        dy, dz = by - ay, bz - az
        half = math.hypot(dy, dz) / 2
        limbs.append(part(f"Limb{i}", "capsule", [0, round((ay + by) / 2, 4), round((az + bz) / 2, 4)],
                          [0.06, round(half + 0.03, 4), 0.06], BROWN, rot=[round(math.degrees(math.atan2(dz, dy)), 2), 0, 0]))
    tip = pts[0]
    return limbs + [part("Grip", "capsule", [0, 0, pts[3][1]], [0.085, 0.1, 0.085], DARK),
                    part("String", "box", [0, 0, tip[1]], [0.012, round(2 * -tip[0], 4), 0.012], WHITE)]


def archer():
    # The archer draws while aiming and looses at the trigger "Shoot"; the arrow leaves the pivot.
    draw = [("Bow", "Rotation", [(0, (0, 0, 0)), (0.3, (0, 0, -8))]), ("BowArm", "Rotation", [(0, (0, 0, 80)), (0.3, (0, 0, 90))]),
            ("DrawArm", "Position", [(0, (0.25, 1.25, 0)), (0.3, (-0.2, 1.25, 0))])]
    loose = [("DrawArm", "Position", [(0, (-0.2, 1.25, 0)), (0.15, (-0.35, 1.3, 0)), (0.6, (0.25, 1.25, 0))]),
             ("Bow", "Rotation", [(0, (0, 0, -8)), (0.1, (0, 0, 6)), (0.6, (0, 0, 0))]), ("Torso", "Rotation", [(0, (0, 0, 0)), (0.1, (0, 0, 6)), (0.6, (0, 0, 0))])]
    figure = obj("Archer", [-0.6, -1.3, 0], [anim([("Draw", 0.3, False, draw), ("Shoot", 0.6, False, loose, "Draw")],
                                                  params=[("Shoot", "Trigger")], any_to=[("Shoot", "Shoot")])], children=[
        part("LegL", "capsule", [-0.08, 0.35, 0.08], [0.12, 0.35, 0.12], "#2e7d32"),
        part("LegR", "capsule", [0.08, 0.35, -0.08], [0.12, 0.35, 0.12], "#2e7d32"),
        obj("Torso", [0, 0.8, 0], [], children=[
            part("Tunic", "capsule", [0, 0.15, 0], [0.32, 0.3, 0.22], "#388e3c"),
            part("Head", "sphere", [0, 0.55, 0], [0.24, 0.24, 0.24], SKIN),
            part("Hood", "cone", [0, 0.72, 0], [0.28, 0.26, 0.28], "#1b5e20")]),
        obj("BowArm", [0.2, 1.25, 0], [], rot=[0, 0, 80], children=[part("Arm", "capsule", [0, -0.22, 0], [0.08, 0.22, 0.08], SKIN)]),
        obj("DrawArm", [0.25, 1.25, 0], [], children=[part("Hand", "sphere", [0, 0, 0], [0.1, 0.1, 0.1], SKIN)]),
        obj("Bow", [0.62, 1.25, 0], [], children=archer_bow())])
    return kind("Archer", "ARROW_JUMP", [boxc([0.5, 1.6, 0.5], [-0.6, -0.5, 0])], 5.0, [figure],
                {"ratioForceSpecialBall": 2.6, "_acherAnim": {"ref": "Golf Ball/Archer", "component": "Animator"}}, kinematic=True)


def quadruped(name, ball_type, coat, legs_len, neck, fields, extra_parts=(), walk=0.5, kinematic=False, mass=2.0):
    """A four-legged walker whose legs swing in a loop; child 0 is where its jump push lands."""
    lr = [(-0.18, 0.35), (0.18, 0.35), (-0.18, -0.35), (0.18, -0.35)]
    tracks = [(f"Leg{i}", "Rotation", [(0, (25 if i in (0, 3) else -25, 0, 0)), (walk / 2, (-25 if i in (0, 3) else 25, 0, 0)), (walk, (25 if i in (0, 3) else -25, 0, 0))]) for i in range(4)]
    legs = [obj(f"Leg{i}", [x, legs_len, z], [], children=[part("Shin", "box", [0, -legs_len / 2, 0], [0.12, legs_len, 0.12], coat)]) for i, (x, z) in enumerate(lr)]
    parts = [obj("Hips", [0, legs_len + 0.2, -0.3], [])] + legs + [
        part("Barrel", "box", [0, legs_len + 0.18, 0], [0.46, 0.42, 1.0], coat),
        part("Neck", "box", [0, legs_len + 0.45, 0.5], [0.22, neck, 0.24], coat, rot=[30, 0, 0]),
        part("Head", "box", [0, legs_len + 0.35 + neck, 0.68], [0.24, 0.24, 0.42], coat),
        part("Muzzle", "box", [0, legs_len + 0.3 + neck, 0.86], [0.2, 0.16, 0.12], "#3e2723"),
        part("EyeL", "sphere", [-0.125, legs_len + 0.42 + neck, 0.72], [0.05, 0.05, 0.05], DARK),
        part("EyeR", "sphere", [0.125, legs_len + 0.42 + neck, 0.72], [0.05, 0.05, 0.05], DARK)] + list(extra_parts)
    return kind(name, ball_type, [boxc([0.5, legs_len + 0.5, 1.1], [0, (legs_len + 0.5) / 2, 0])], mass, parts, fields,
                extra=[anim([("Walk", walk, True, tracks), ("Idle", 1.0, True, [])], params=[("idle", "Trigger"), ("Speed", "Float")], any_to=[("idle", "Idle")])],
                kinematic=kinematic, drag=0.1, angular=5.0)


def horse():
    # Child 0 is the hips, where the jump's push lands; the model is the horse of every hole, a little smaller.
    parts, gallop, jump = looks.horse(prefix="Model/")
    k = 0.78
    model = obj("Model", [0, round(0.95 * k, 4), 0], [], scale=[k, k, k], children=parts)
    a = {"type": "Animator", "parameters": [{"name": "idle", "type": "Trigger"}, {"name": "Speed", "type": "Float"}, {"name": "jump", "type": "Trigger"}],
         "defaultState": "Walk", "states": [
             {"name": "Walk", "length": 0.4, "loop": True, "tracks": gallop},
             {"name": "Idle", "length": 1.0, "loop": True, "tracks": []},
             {"name": "Jump", "length": 0.5, "loop": False, "next": "Walk", "tracks": jump}],
         "anyStateTransitions": [{"to": "Idle", "conditions": [{"parameter": "idle", "mode": "If"}]},
                                 {"to": "Jump", "conditions": [{"parameter": "jump", "mode": "If"}]}]}
    return kind("Horse", "HORSE_JUMP", [boxc([0.5, 1.2, 1.1], [0, 0.6, 0])], 2.0, [obj("Hips", [0, 0.9, -0.3], []), model],
                {"ratioForceSpecialBall": 1.0, "controlMoveSpeed": 2.2, "HorseAnim": {"ref": "Golf Ball"}},
                extra=[a], drag=0.1, angular=5.0)


def cow():
    # The cow is posed by its rig while aiming; the first shot frees it and the push follows a moment later.
    t = quadruped("Cow", "CON_BO", "#fafafa", 0.45, 0.3,
                  {"ratioForceSpecialBall": 1.0, "golferAnimator": {"ref": "Golf Ball/Rig", "component": "Animator"}},
                  extra_parts=[part("SpotA", "box", [0.232, 0.7, 0.1], [0.01, 0.2, 0.3], DARK), part("SpotB", "box", [-0.232, 0.6, -0.2], [0.01, 0.22, 0.25], DARK),
                               # Patches over the back and rump too, where the camera behind the cow sees them.
                               part("SpotC", "box", [0.09, 0.842, -0.18], [0.2, 0.01, 0.3], DARK), part("SpotD", "box", [-0.1, 0.842, 0.24], [0.18, 0.01, 0.22], DARK),
                               part("SpotE", "box", [0.07, 0.68, -0.502], [0.22, 0.2, 0.01], DARK),
                               part("Tail", "box", [0, 0.66, -0.52], [0.04, 0.34, 0.04], "#fafafa", rot=[-12, 0, 0]),
                               part("Tuft", "box", [0, 0.47, -0.56], [0.08, 0.1, 0.08], DARK),
                               part("EarL", "box", [-0.17, 1.17, 0.62], [0.12, 0.05, 0.08], DARK), part("EarR", "box", [0.17, 1.17, 0.62], [0.12, 0.05, 0.08], DARK),
                               part("Udder", "sphere", [0, 0.42, 0.2], [0.2, 0.12, 0.2], "#ffb3c1"),
                               obj("Rig", [0, 0, 0], [anim([("Moo", 1.2, True, [("HornL", "Rotation", [(0, (0, 0, 20)), (0.6, (0, 0, 35)), (1.2, (0, 0, 20))])])])], children=[
                                   part("HornL", "cone", [-0.1, 1.2, 0.66], [0.05, 0.14, 0.05], CREAM, rot=[0, 0, 20]),
                                   part("HornR", "cone", [0.1, 1.2, 0.66], [0.05, 0.14, 0.05], CREAM, rot=[0, 0, -20]),
                                   part("Bell", "sphere", [0, 0.78, 0.62], [0.1, 0.1, 0.1], GOLD)])],
                  mass=2.0)
    write(os.path.join(RES, "Golf", "Kinds", "Cow.json"), t)
    return t


def turtle():
    walk = [("Shell", "Rotation", [(0, (0, 0, -3)), (0.4, (0, 0, 3)), (0.8, (0, 0, -3))]),
            ("Head", "Position", [(0, (0, 0.16, 0.42)), (0.4, (0, 0.17, 0.47)), (0.8, (0, 0.16, 0.42))])] + \
           [(f"Foot{i}", "Rotation", [(0, (20 if i % 3 == 0 else -20, 0, 0)), (0.4, (-20 if i % 3 == 0 else 20, 0, 0)), (0.8, (20 if i % 3 == 0 else -20, 0, 0))]) for i in range(4)]
    feet = [obj(f"Foot{i}", [x, 0.1, z], [], children=[part("Flipper", "sphere", [0, -0.04, 0], [0.14, 0.1, 0.2], "#7cb342")]) for i, (x, z) in enumerate([(-0.25, -0.22), (0.25, -0.22), (-0.25, 0.22), (0.25, 0.22)])]
    return kind("Turtle", "TURTLE_CONTROL", [boxc([0.6, 0.35, 0.8], [0, 0.18, 0])], 2.0, [
        obj("Critter", [0, 0, 0], [anim([("Walk", 0.8, True, walk), ("Idle", 1.0, True, [])], params=[("idle", "Trigger")], any_to=[("idle", "Idle")])], children=feet + [
            obj("Shell", [0, 0.18, 0], [], children=[
                part("Dome", "sphere", [0, 0.04, 0], [0.62, 0.36, 0.8], "#558b2f"),
                part("Rim", "cylinder", [0, -0.04, 0], [0.64, 0.03, 0.82], "#33691e")] +
                [part(f"Scute{i}", "sphere", [x, 0.17, z], [0.2, 0.06, 0.2], "#8bc34a") for i, (x, z) in enumerate([(0, 0), (0.14, 0.16), (-0.14, 0.16), (0.14, -0.16), (-0.14, -0.16)])]),
            part("Head", "sphere", [0, 0.16, 0.42], [0.18, 0.16, 0.22], "#7cb342")])],
        {"controlMoveSpeed": 1.4, "isControlUnit": True}, drag=0.5, angular=5.0, extra=[{"type": "AudioSource"}])


def rc_car(name, ball_type, color, fields):
    return kind(name, ball_type, [boxc([0.5, 0.3, 0.8], [0, 0.18, 0])], 1.0, [
        part("Chassis", "box", [0, 0.16, 0], [0.5, 0.14, 0.8], color),
        part("Cab", "box", [0, 0.3, 0.05], [0.36, 0.14, 0.36], "#b3e5fc"),
        part("Spoiler", "box", [0, 0.34, 0.38], [0.5, 0.03, 0.1], DARK),
        part("Antenna", "cylinder", [0.18, 0.5, 0.3], [0.015, 0.2, 0.015], DARK)] +
        [part(f"Wheel{i}", "cylinder", [x, 0.1, z], [0.2, 0.05, 0.2], DARK, rot=[0, 0, 90]) for i, (x, z) in enumerate([(-0.27, -0.26), (0.27, -0.26), (-0.27, 0.26), (0.27, 0.26)])],
        fields, drag=0.5, angular=5.0, extra=[{"type": "AudioSource"}])


def person(shirt, pants, walk=0.7, hold=None):
    """A person facing +z, the way a walker goes."""
    legs = [obj(f"Leg{i}", [x, 0.7, 0], [], children=[part("Shin", "capsule", [0, -0.35, 0], [0.13, 0.35, 0.13], pants)]) for i, x in enumerate([-0.1, 0.1])]
    arms = [obj(f"Arm{i}", [x, 1.3, 0], [], children=[part("Sleeve", "capsule", [0, -0.25, 0], [0.1, 0.25, 0.1], shirt)]) for i, x in enumerate([-0.24, 0.24])]
    parts = legs + arms + [
        part("Torso", "capsule", [0, 1.1, 0], [0.36, 0.3, 0.24], shirt),
        part("Head", "sphere", [0, 1.58, 0], [0.28, 0.28, 0.28], SKIN),
        part("Hair", "sphere", [0, 1.68, -0.03], [0.29, 0.14, 0.29], "#4e342e"),
        part("Nose", "sphere", [0, 1.57, 0.14], [0.06, 0.06, 0.06], "#e8a07a")]
    if hold: parts.append(hold)
    tracks = [("Leg0", "Rotation", [(0, (30, 0, 0)), (walk / 2, (-30, 0, 0)), (walk, (30, 0, 0))]),
              ("Leg1", "Rotation", [(0, (-30, 0, 0)), (walk / 2, (30, 0, 0)), (walk, (-30, 0, 0))]),
              ("Arm0", "Rotation", [(0, (-25, 0, 0)), (walk / 2, (25, 0, 0)), (walk, (-25, 0, 0))]),
              ("Arm1", "Rotation", [(0, (25, 0, 0)), (walk / 2, (-25, 0, 0)), (walk, (25, 0, 0))])]
    return parts, tracks


def drunk_man():
    parts, walk = looks.drunk_man(prefix="Body/")
    body_ = obj("Body", [0, 0, 0], [], children=parts)
    t = kind("DrunkMan", "DRUNK_MAN", [boxc([0.5, 1.8, 0.4], [0, 0.9, 0])], 3.0, [body_],
             {"controlMoveSpeed": 2.0}, drag=0.5, angular=10.0,
             extra=[{"type": "Animator", "parameters": [{"name": "Speed", "type": "Float"}], "defaultState": "Stand", "states": [
                        {"name": "Stand", "length": 1.0, "loop": True, "tracks": []},
                        {"name": "Stagger", "length": 0.6, "loop": True, "tracks": walk}]},
                    {"type": "AudioSource"}])
    a = [c for c in t["components"] if c["type"] == "Animator"][0]
    # Each state leaves by its own transition, so the stagger is not restarted every frame.
    a["states"][0]["transitions"] = [{"to": "Stagger", "conditions": [{"parameter": "Speed", "mode": "Greater", "threshold": 0.1}]}]
    a["states"][1]["transitions"] = [{"to": "Stand", "conditions": [{"parameter": "Speed", "mode": "Less", "threshold": 0.1}]}]
    write(os.path.join(RES, "Golf", "Kinds", "DrunkMan.json"), t)
    return t


def jumping_man():
    parts, tracks = person("#ff9800", "#1565c0", walk=0.5)
    return kind("JumpingMan", "JUMPING_MAN", [boxc([0.5, 1.8, 0.4], [0, 0.9, 0])], 1.0, [
        obj("Runner", [0, 0, 0], [anim([("Run", 0.5, True, tracks), ("Idle", 1.0, True, [])])], children=parts)],
        {"ratioForceSpecialBall": 4.0, "controlMoveSpeed": 2.0}, drag=0.1, angular=10.0, upright=True)


def all_kinds():
    house(); barrel(); club(); chair(); chair("Couch", "COUCH") if False else None
    sofa("Couch", "COUCH", "#6d4c41", 1.3); sofa("Sofa", "SOFA", "#3f51b5", 1.6); tivi(); bottle(); snowball()
    manball(); arrow(); hole_kind(); football(); goalball(); flag_kind(); metal(); vase(); rabbit(); trophy()
    roulette(); fire_machine(); archer(); horse(); cow(); turtle(); drunk_man(); jumping_man()
    rc_car("RcCar", "MOVE_CONTROL", "#e53935", {"controlMoveSpeed": 2.0, "isControlUnit": False})
    rc_car("Tank", "MOVE_CONTROL_TOUCH", "#6b8e23", {"controlMoveSpeed": 4.0})
    egg()


def egg():
    # Child 0 the whole shell, child 1 the cracked one (hidden), the last child its shine.
    return kind("Egg", "EGG", [capsulec(0.16, 0.42, center=[0, 0.21, 0])], 0.3, looks.egg(0.42), {}, drag=0.2, angular=1.0)


if __name__ == "__main__":
    projectiles()
    all_kinds()


def balcony(pos, floor, color):
    """A floor on four posts; the floor is the part a scene event takes away."""
    x, y, z = pos
    return [wall(floor, [x, y, z], [1.8, 0.2, 1.6], color)] + \
        [wall(f"Post{i}", [x + dx, y / 2, z + dz], [0.15, y, 0.15], WHITE) for i, (dx, dz) in enumerate([(-1.0, -0.9), (1.0, -0.9), (-1.0, 0.9), (1.0, 0.9)])]


def football_goal(pos):
    """Goal posts and a net; the volume inside is tagged as the goal and a marker guides the search."""
    x, y, z = pos
    return [obj("GoalFrame", [x, y, z], [], children=[
                part("PostL", "cylinder", [-1.2, 0.6, 0], [0.1, 0.6, 0.1], WHITE, extra=[capsulec(0.5, 2)]),
                part("PostR", "cylinder", [1.2, 0.6, 0], [0.1, 0.6, 0.1], WHITE, extra=[capsulec(0.5, 2)]),
                part("Bar", "cylinder", [0, 1.2, 0], [0.1, 1.25, 0.1], WHITE, rot=[0, 0, 90]),
                part("Net", "box", [0, 0.6, 0.7], [2.4, 1.2, 0.04], "#ffffff88", extra=[boxc([1, 1, 1])])]),
            obj("GoalVolume", [x, y + 0.5, z + 0.35], [boxc([2.2, 1.0, 0.6], trigger=True)], tag="goaltrigger"),
            obj("GoalMarker", [x, y + 0.1, z + 0.35], [], tag="hole")]


def target_board(pos, rot=None):
    """A straw target on a stand; hitting its face wins."""
    x, y, z = pos
    return [obj("Target", [x, y, z], [], rot=rot, children=[
                part("LegL", "box", [-0.5, 0.7, 0.2], [0.08, 1.4, 0.08], BROWN), part("LegR", "box", [0.5, 0.7, 0.2], [0.08, 1.4, 0.08], BROWN),
                obj("Hit", [0, 1.0, 0], [boxc([1.6, 2.0, 1.4]), {"type": "GoalTrigger"}]),
                obj("Face", [0, 1.2, 0], [], scale=[1.4, 1.4, 0.4], children=[
                    part("Straw", "cylinder", [0, 0, 0], [1.0, 0.5, 1.0], "#e6c36a", rot=[90, 0, 0]),
                    part("Ring1", "cylinder", [0, 0, -0.52], [0.7, 0.02, 0.7], RED, rot=[90, 0, 0], extra=[palette("GoalMark")]),
                    part("Ring2", "cylinder", [0, 0, -0.54], [0.45, 0.02, 0.45], WHITE, rot=[90, 0, 0]),
                    part("Bull", "cylinder", [0, 0, -0.56], [0.2, 0.02, 0.2], GOLD, rot=[90, 0, 0], extra=[palette("Goal")])])])]


def bow_stand(name, pos):
    """A bow lying on a post at the arrow's middle, its limbs curving forward and the string drawn
    back to the arrow's nock, pulsing as if held at full draw while the player aims."""
    import math
    arc = [(-0.6, 0.12), (-0.33, 0.38), (0, 0.47), (0.33, 0.38), (0.6, 0.12)]
    limbs = []
    for i, ((ax, az), (bx, bz)) in enumerate(zip(arc, arc[1:])):
        dx, dz = bx - ax, bz - az
        yaw = round(math.degrees(math.atan2(dx, dz)), 2)
        half = math.hypot(dx, dz) / 2
        limbs.append(part(f"Arc{i}", "capsule", [round((ax + bx) / 2, 4), 0.5, round((az + bz) / 2, 4)],
                          [0.07, round(half + 0.03, 4), 0.07], BROWN, rot=[90, yaw, 0]))
    # The string: two halves from the tips to the nock, under the part the draw pulses (its
    # scale along the shot: 1.3 to 1.4, as authored for the pulse).
    sx, sy = 0.9, 1.4
    tip, nock = (0.6, 0.0), (0.0, -0.35)
    lx, ly = tip[0] / sx, tip[1] / sy
    nx, ny = nock[0] / sx, nock[1] / sy
    half = math.hypot(lx - nx, ly - ny) / 2
    phi = round(math.degrees(math.atan2(lx - nx, ly - ny)), 2)
    string = [part("StringR", "cylinder", [round((lx + nx) / 2, 4), round((ly + ny) / 2, 4), 0], [0.025, round(half, 4), 0.025], "#f5f0e1", rot=[0, 0, -phi]),
              part("StringL", "cylinder", [round(-(lx + nx) / 2, 4), round((ly + ny) / 2, 4), 0], [0.025, round(half, 4), 0.025], "#f5f0e1", rot=[0, 0, phi])]
    return obj(name, list(pos), [anim([("Drawn", 1.2, True, [("Limb", "Scale", [(0, (0.9, 1.4, 0.9)), (0.6, (0.9, 1.3, 0.9)), (1.2, (0.9, 1.4, 0.9))])])])], children=[
        obj("Limb", [0, 0.5, 0.12], [], scale=[sx, sy, 0.9], rot=[90, 0, 0], children=string)] + limbs + [
        part("Grip", "capsule", [0, 0.5, 0.47], [0.1, 0.09, 0.1], DARK, rot=[0, 0, 90]),
        part("Post", "cylinder", [0, 0.23, 0.47], [0.05, 0.23, 0.05], DARK)])


def car(name, pos, color="#e53935"):
    return obj(name, list(pos), [boxc([1.6, 0.9, 0.9], [0, 0.45, 0])], children=[
        part("Body", "box", [0, 0.35, 0], [1.6, 0.4, 0.9], color), part("Roof", "box", [0.05, 0.7, 0], [0.9, 0.32, 0.8], color),
        part("Glass", "box", [0.05, 0.7, 0], [0.92, 0.24, 0.82], "#b3e5fc")] +
        [part(f"Wheel{i}", "cylinder", [x, 0.15, z], [0.3, 0.06, 0.3], DARK, rot=[90, 0, 0]) for i, (x, z) in enumerate([(-0.5, -0.45), (0.5, -0.45), (-0.5, 0.45), (0.5, 0.45)])])


# ---- holes ----

def side_view_ground(x0, x1, fence_z=-4.5, meadow_to=None):
    """The ground between a side-view hole and its camera, dressed: a picket fence along the near
    side of the play, a row of bushes and flower beds in front of it, and (to the camera's feet,
    for a camera standing further back than the meadow reaches) more grass. None of it has a
    collider, and all of it stays low enough to hide nothing of the play behind it."""
    import random
    r = random.Random(7)
    kids = []
    n = int((x1 - x0) / 0.6) + 1
    for i in range(n):
        kids.append(part(f"Picket{i}", "box", [round(x0 + i * 0.6, 3), 0.2, fence_z], [0.1, 0.4, 0.05], WHITE))
    kids += [part("RailLow", "box", [round((x0 + x1) / 2, 3), 0.12, fence_z - 0.03], [round(x1 - x0, 3), 0.06, 0.04], WHITE),
             part("RailHigh", "box", [round((x0 + x1) / 2, 3), 0.3, fence_z - 0.03], [round(x1 - x0, 3), 0.06, 0.04], WHITE)]
    x, i = x0 + 0.4, 0
    while x < x1:
        z = round(fence_z - 2.5 + r.uniform(-0.4, 0.4), 3)
        if i % 3 == 2:
            bed = [part("Soil", "box", [0, 0.04, 0], [1.2, 0.08, 0.6], "#6d4c41")]
            for k in range(5):
                c = ["#ff6f91", "#ffd54f", "#ffffff", "#ba68c8", "#ff8a65"][r.randrange(5)]
                bed.append(part(f"Flower{k}", "sphere", [round(-0.45 + k * 0.22, 3), 0.16, round(r.uniform(-0.15, 0.15), 3)], [0.16, 0.14, 0.16], c))
            kids.append(obj(f"Bed{i}", [round(x, 3), 0, z], [], children=bed))
        else:
            k = r.uniform(0.7, 1.0)
            kids.append(obj(f"Bush{i}", [round(x, 3), 0, z], [], children=[
                part("Leaves0", "sphere", [0, round(0.2 * k, 3), 0], [round(0.7 * k, 3), round(0.5 * k, 3), round(0.6 * k, 3)], "#388e3c"),
                part("Leaves1", "sphere", [round(-0.32 * k, 3), round(0.14 * k, 3), round(-0.1 * k, 3)], [round(0.5 * k, 3), round(0.36 * k, 3), round(0.45 * k, 3)], "#43a047"),
                part("Leaves2", "sphere", [round(0.3 * k, 3), round(0.13 * k, 3), round(-0.12 * k, 3)], [round(0.48 * k, 3), round(0.34 * k, 3), round(0.42 * k, 3)], "#4caf50")]))
        x += r.uniform(1.4, 2.0); i += 1
    if meadow_to is not None:
        # The course's meadow ends 14 m in front of the tee.
        kids.append(part("NearMeadow", "box", [0, -0.75, round((meadow_to - 14) / 2, 3)], [40, 1, round(-14 - meadow_to, 3)], "#86cf5a"))
    return [obj("NearGround", [0, 0, 0], [], children=kids)]


from golf_content import SCENES, box, green, cup_hole, rails, scenery, scene, palette  # noqa: E402

FAIRWAY, TEE, SAND, WOOD, STONE = "#7fd160", "#5fbf4a", "#e9d8a6", "#b07a45", "#9e9e9e"


def placed(template, pos, rot=None, fields=None, children=None):
    g = {"type": "GolfBall", "sliderCanvas": {"ref": "AimArrow"}, "slider": {"ref": "AimArrow", "component": "AimArrow"},
         "sliderFillAreaImage": {"ref": "AimArrow/Bar", "component": "MeshRenderer"}, "_camera": {"ref": "Main Camera", "component": "Camera"}}
    g.update(fields or {})
    o = {"template": "Golf/Kinds/" + template, "name": "Golf Ball", "tag": "ball", "position": list(pos)}
    if rot: o["rotation"] = list(rot)
    o["components"] = [g]
    if children: o["children"] = children
    return o


def ring_role(mat):
    """The colour-blind palette's ring on a mat: dark indigo on a light mat, the goal's yellow on a dark one."""
    r, g, b = (int(mat[i:i + 2], 16) / 255 for i in (1, 3, 5))
    return "GoalMark" if 0.299 * r + 0.587 * g + 0.114 * b >= 0.5 else "Goal"


def goal_pad(pos, size=(1.8, 1.8), color="#ffffff", name="Goal", height=1.0):
    """A target mat with a pin; the volume above it wins the hole for whatever the player launched."""
    x, y, z = pos
    return [obj(name, [x, y + height / 2, z], [{"type": "BoxCollider"}, {"type": "GoalTrigger"}], scale=[size[0], height, size[1]]),
            obj(name + "Mat", [x, y, z], [], children=[
                part("Ring0", "cylinder", [0, 0.012, 0], [size[0], 0.012, size[1]], color, extra=[]),
                part("Ring1", "cylinder", [0, 0.02, 0], [size[0] * 0.66, 0.012, size[1] * 0.66], "#ff4d6d", extra=[palette(ring_role(color))]),
                part("Ring2", "cylinder", [0, 0.028, 0], [size[0] * 0.33, 0.012, size[1] * 0.33], color),
                part("Pole", "cylinder", [size[0] * 0.45, 0.8, size[1] * 0.45], [0.04, 0.8, 0.04], WHITE),
                obj("Pennant", [size[0] * 0.45 + 0.03, 1.45, size[1] * 0.45], [{"type": "MeshRenderer", "mesh": "flag", "color": "#ffd24a", "wave": 1}, palette("Goal")], scale=[0.5, 0.3, 1])])]


def fairway(name, z0, z1, width, y=0.0, color=FAIRWAY, layer=None, x=0.0):
    o = box(name, [x, y - 0.25, (z0 + z1) / 2], [width, 0.5, z1 - z0], color)
    if layer is not None: o["layer"] = layer
    return o


def wall(name, pos, scale, color=STONE, layer=None, rot=None):
    o = box(name, list(pos), list(scale), color, rot=rot)
    if layer is not None: o["layer"] = layer
    return o


# The window shape the side views' tee cameras are framed for: the tall default window.
PORTRAIT = 1080 / 1920


def hole(name, ball, parts, camera=(0, 10, -7.5), camera_rot=(40, 0, 0), seed=3, spread=4, tutorial=False, close=None, fit=None):
    """Writes the hole, keeping the par the prover wrote into it (tumbrix --prove NAME --write-par)."""
    import json
    path = os.path.join(SCENES, name + ".scene.json")
    par = None
    if os.path.exists(path):
        for o in json.load(open(path))["objects"]:
            if o.get("name") == "HoleInfo": par = o["components"][0].get("par")
    trees = scenery(seed, spread)
    if camera_rot[0] < 10:
        # Seen from the side: the trees stand behind the play, none between it and the camera.
        trees[0]["children"] = [t for t in trees[0]["children"] if t["position"][2] > 2.5]
    scene(name, parts + trees, ball, par or 0, camera_pos=camera, camera_rot=camera_rot, tutorial=tutorial)
    if close or fit:
        # The camera shows the whole hole from the tee, then closes in on the ball once play begins;
        # a side view keeps the tee's width of the hole in every window shape (framed for `fit`).
        d = json.load(open(path))
        for o in d["objects"]:
            for c in o.get("components", []):
                if c.get("type") != "ManageCam": continue
                if close: c["closeOffset"] = list(close)
                if fit: c["fitAspect"] = fit
        write(path, d)
    return name


def holes():
    made = []
    # The house is tipped at its ridge and tumbles end over end onto the mat.
    made.append(hole("Golf_House", placed("House", [0, 0, 0]),
                     [fairway("Fairway", -1.5, 9, 4)] + rails(0, 3.75, 4, 10.5) + goal_pad([0, 0, 6], (2.0, 2.0)), seed=11))
    # The chair is not shot at all: the first stroke opens the trapdoor under it and it drops onto the mat.
    made.append(hole("Golf_Chair", placed("Chair", [0, 2.25, 5], fields={"ev1stShoot": [{"target": "Trapdoor", "method": "SetActive", "arg": False}]}),
                     [fairway("Fairway", -1.5, 9, 4)] + rails(0, 3.75, 4, 10.5) + goal_pad([0, 0, 5], (2.4, 2.4)) + balcony([0, 2.0, 5], "Trapdoor", WOOD), seed=12))
    # The couch waits on the balcony; the stroke's second event pulls the boards from under it.
    made.append(hole("Golf_Couch", placed("Couch", [0, 2.25, 5], fields={"eventMess": [{"target": "Boards", "method": "SetActive", "arg": False}]}),
                     [fairway("Fairway", -1.5, 9, 4)] + rails(0, 3.75, 4, 10.5) + goal_pad([0, 0, 5], (2.6, 2.6)) + balcony([0, 2.0, 5], "Boards", "#8d6e63"), seed=13))
    # The barrel rolls on the plain mesh floor with three times the push; any wall blows it up.
    made.append(hole("Golf_Barrel", placed("Barrel", [0, 0.35, 0]),
                     [box("Mesh", [0, -0.25, 6], [3, 0.5, 16], "#8d6e63"), wall("WallL", [-1.75, 0.3, 6], [0.5, 0.6, 16], "#c0392b"),
                      wall("WallR", [1.75, 0.3, 6], [0.5, 0.6, 16], "#c0392b")] + goal_pad([0, 0, 11], (2.6, 2.2)), camera=(0, 12, -7.5), camera_rot=(44, 0, 0), seed=14))
    # A golfer's club: pushed at its head, it swings over and knocks the practice ball on its way.
    made.append(hole("Golf_Club", placed("Club", [0, 0.0, 0], rot=[0, 0, 0]),
                     [fairway("Fairway", -1.5, 9, 4), golfer("Golfer", [-1.2, 0, 0.2], rot=[0, -90, 0]),
                      obj("Golf Ball 2", [0, 0.15, 1.5], [spherec(0.5), body(0.3), mr("sphere", WHITE)], scale=[0.3, 0.3, 0.3])] +
                     rails(0, 3.75, 4, 10.5) + goal_pad([0, 0, 5], (2.2, 2.2)), seed=15))
    # A bottle tossed onto the picnic table.
    made.append(hole("Golf_Bottle", placed("Bottle", [0, 0, 0]),
                     [fairway("Fairway", -1.5, 9, 4), wall("Table", [0, 0.35, 6], [2.4, 0.1, 1.6], WOOD)] +
                     [wall(f"TableLeg{i}", [x, 0.15, z], [0.1, 0.3, 0.1], BROWN) for i, (x, z) in enumerate([(-1.1, 5.4), (1.1, 5.4), (-1.1, 6.6), (1.1, 6.6)])] +
                     rails(0, 3.75, 4, 10.5) + goal_pad([0, 0.4, 6], (2.2, 1.4)), seed=16))
    # The egg is safe on the straw (layer 8) and breaks on anything else; it must drop into the pan.
    made.append(hole("Golf_Egg", placed("Egg", [0, 0, 0]),
                     [fairway("Straw", -1.5, 8, 3.4, color="#e6c36a", layer=8), wall("StrawL", [-1.85, 0.2, 3.25], [0.3, 0.4, 9.5], "#d4a94c", layer=8),
                      wall("StrawR", [1.85, 0.2, 3.25], [0.3, 0.4, 9.5], "#d4a94c", layer=8),
                      obj("Frying Pan", [0, 0.02, 6], [boxc([1.4, 0.04, 1.4])], children=[
                          part("PanBase", "cylinder", [0, 0, 0], [1.4, 0.02, 1.4], "#37474f"), part("PanHandle", "box", [1.0, 0.05, 0], [0.8, 0.06, 0.14], DARK)])] +
                     [obj("Goal", [0, 0.35, 6], [{"type": "BoxCollider"}, {"type": "GoalTrigger"}], scale=[1.3, 0.6, 1.3])], seed=17))
    # The man ball rolls himself into the goal's net.
    made.append(hole("Golf_ManBall", placed("ManBall", [0, 0.42, 0], fields={"golferAnimator": {"ref": "Golf Ball", "component": "Animator"}}),
                     [fairway("Fairway", -1.5, 9, 4)] + rails(0, 3.75, 4, 10.5) + football_goal([0, 0, 7]), seed=18))
    # The football into the goal.
    made.append(hole("Golf_Football", placed("Football", [0, 0.22, 0]),
                     [fairway("Pitch", -1.5, 10, 5, color="#5cb85c")] + rails(0, 4.25, 5, 11.5) + football_goal([0, 0, 8.5]), seed=19))
    # An arrow thrown like a dart at the straw target.
    made.append(hole("Golf_Arrow", placed("Arrow", [0, 0.5, 0], fields={"golferAnimator": {"ref": "Bow", "component": "Animator"}}),
                     [fairway("Fairway", -1.5, 9, 4), bow_stand("Bow", [0, 0, -0.3])] + rails(0, 3.75, 4, 10.5) + target_board([0, 0, 7]), seed=20))
    # The cup itself goes to the ball: slide the hole under the waiting ball.
    made.append(hole("Golf_Hole", placed("Hole", [0, 0, 0]),
                     [fairway("Fairway", -1.5, 9, 4), obj("Waiting Ball", [0, 0.15, 5.5], [mr("sphere", WHITE)], scale=[0.3, 0.3, 0.3]),
                      obj("Goal", [0, 0.4, 5.5], [{"type": "BoxCollider"}, {"type": "GoalTrigger"}], scale=[0.9, 0.8, 0.9])] + rails(0, 3.75, 4, 10.5), seed=21))
    # The goal ball into the cup.
    made.append(hole("Golf_GoalBall", placed("GoalBall", [0, 0.3, 0]),
                     [fairway("Court", -1.5, 10, 4, color="#ff8a65")] + rails(0, 4.25, 4, 11.5) + goal_pad([0, 0, 7.5], (2.0, 1.6), color="#1e63c6"), seed=22))
    # Plant the flag: it cartwheels onto the green's mat.
    made.append(hole("Golf_Flag", placed("Flag", [0, 0, 0]),
                     [fairway("Fairway", -1.5, 9, 4)] + rails(0, 3.75, 4, 10.5) + goal_pad([0, 0, 5.5], (2.2, 2.2)), seed=23))
    # The metal bar lands on the mesh floor and throws the crates off the mat.
    made.append(hole("Golf_Metal", placed("Metal", [0, 0.31, 0]),
                     [box("Tee", [0, 0.0, 0], [1.2, 0.4, 2.0], "#5fbf4a"), box("GroundMesh", [0, -0.25, 4], [5, 0.5, 12], "#90a4ae")] + rails(0, 4, 5, 12) +
                     [obj(f"Crate{i}", [x, 0.3, 6.2], [{"type": "BoxCollider"}, body(0.4, drag=2), mr("box", WOOD)], scale=[0.6, 0.6, 0.6], tag="obs") for i, x in enumerate([-0.8, 0, 0.8])] +
                     goal_pad([0, 0, 6.5], (2.6, 1.8)), seed=24))
    # The vase must stand up on the plinth: only its neck reaches the volume above it.
    made.append(hole("Golf_Vase", placed("Vase", [0, 0, 0]),
                     [fairway("Carpet", -1.5, 8, 4, color="#b24a4a"), wall("PillarL", [-1.6, 0.6, 3.0], [0.4, 1.2, 0.4], STONE, layer=8),
                      wall("PillarR", [1.6, 0.6, 3.0], [0.4, 1.2, 0.4], STONE, layer=8), obj("Rug", [0, 0.01, 4.2], [mr("cylinder", CREAM)], scale=[2.0, 0.01, 2.0]),
                      obj("Goal", [0, 0.65, 4.2], [{"type": "BoxCollider"}, {"type": "GoalTrigger"}], scale=[2.0, 0.3, 2.0])] +
                     rails(0, 3.25, 4, 9.5) + flowers([0, 0, 0]), seed=25))
    # The sofa rolls over and over onto the rug.
    made.append(hole("Golf_Sofa", placed("Sofa", [0, 0, 0]),
                     [fairway("Fairway", -1.5, 10, 5)] + rails(0, 4.25, 5, 11.5) + goal_pad([0, 0, 6.5], (2.8, 2.2)), seed=26))
    # The snowball grows as it rolls down to the cup.
    made.append(hole("Golf_Snowball", placed("Snowball", [0, 0.5, 0]),
                     [fairway("Snowfield", -1.5, 10, 4, color="#eef5fb")] + rails(0, 4.25, 4, 11.5, color="#cfd8dc") + goal_pad([0, 0, 7], (2.2, 2.2), color="#b3e5fc"), seed=27))
    # The television tumbles screen first onto the mat.
    made.append(hole("Golf_Tivi", placed("Tivi", [0, 0, 0]),
                     [fairway("Fairway", -1.5, 10, 5)] + rails(0, 4.25, 5, 11.5) + goal_pad([0, 0, 6], (2.6, 2.2)), seed=28))
    # The roulette stays put; its ball must hit the target.
    made.append(hole("Golf_Roulette", placed("Roulette", [0, 1.1, 0]),
                     [fairway("Fairway", -1.5, 10, 5)] + rails(0, 4.25, 5, 11.5) + target_board([0, 0, 8]), seed=29))
    # The fire machine's bolt at the target across the chasm.
    made.append(hole("Golf_FireMachine", placed("FireMachine", [0, 1.2, 0]),
                     [fairway("Ledge", -1.5, 2.5, 4), fairway("FarLedge", 6.5, 10, 4)] + target_board([0, 0, 8]), seed=30))
    # The rabbit hops out of its hutch onto the carrot patch.
    made.append(hole("Golf_Rabbit", {"name": "Hutch", "position": [0, 0, 0], "components": [anim([("Twitch", 0.6, True, [("Golf Ball/EarL", "Rotation", [(0, (0, 0, 10)), (0.3, (-25, 0, 20)), (0.6, (0, 0, 10))]),
                                                                                                                   ("Golf Ball/EarR", "Rotation", [(0, (0, 0, -10)), (0.3, (-25, 0, -20)), (0.6, (0, 0, -10))])])])],
                                     "children": [placed("Rabbit", [0, 0, 0])]},
                     [fairway("Fairway", -1.5, 9, 4)] + rails(0, 3.75, 4, 10.5) + goal_pad([0, 0, 6], (2.2, 2.2), color="#ff9800"), seed=31))
    # The trophy tips onto the podium's top step.
    made.append(hole("Golf_Trophy", placed("Trophy", [0, 0, 0]),
                     [fairway("Fairway", -1.5, 9, 4), wall("Podium", [0, 0.15, 5.5], [2.0, 0.3, 1.6], "#eceff1")] + rails(0, 3.75, 4, 10.5) +
                     goal_pad([0, 0.3, 5.5], (1.8, 1.4), color="#ffd24a"), seed=32))
    # The archer, seen from the side, shoots an arrow at the target.
    made.append(hole("Golf_Archer", placed("Archer", [-2.5, 1.6, 0], rot=[0, 90, 0]),
                     [box("Field", [1, -0.25, 0], [16, 0.5, 3], FAIRWAY)] +
                     target_board([3.5, 0, 0], rot=[0, 90, 0]) + side_view_ground(-13, 14), camera=(0.5, 2.0, -15), camera_rot=(-1, 0, 0), seed=33,
                     fit=PORTRAIT))
    # The remote-control car steered round the cone to its garage.
    made.append(hole("Golf_RcCar", placed("RcCar", [0, 0, 0]),
                     [fairway("Fairway", -1.5, 9, 5)] + rails(0, 3.75, 5, 10.5) + [wall("Cone", [0, 0.35, 3.5], [0.5, 0.7, 0.5], "#ff6d00")] +
                     goal_pad([1.2, 0, 7], (1.6, 1.6)), seed=34))
    # The little tank drives on each step along its heading.
    made.append(hole("Golf_Tank", placed("Tank", [0, 0, 0]),
                     [fairway("Fairway", -1.5, 5, 4)] + rails(0, 1.75, 4, 6.5) + goal_pad([0, 0, 2.8], (1.8, 1.8)), seed=35))
    # The horse walks on and jumps the fence.
    made.append(hole("Golf_Horse", placed("Horse", [0, 0, 0]),
                     [fairway("Paddock", -1.5, 12, 4, color="#8bc34a")] + rails(0, 5.25, 4, 13.5, color="#8d6e63") +
                     [wall("Fence", [0, 0.25, 2.4], [3.8, 0.5, 0.12], WHITE)] + goal_pad([0, 0, 9.5], (2.4, 2.0)), camera=(0, 10, -6), camera_rot=(45, 0, 0), seed=36))
    # The turtle is steered round the rock into the pond.
    made.append(hole("Golf_Turtle", placed("Turtle", [0, 0, 0]),
                     [fairway("Fairway", -1.5, 9, 5)] + rails(0, 3.75, 5, 10.5) + [wall("Rock", [0, 0.35, 3.5], [1.2, 0.7, 0.8], "#8d8d8d")] +
                     goal_pad([1.4, 0, 6.5], (1.8, 1.8), color="#4fc3f7"), seed=37))
    # The drunk man staggers across the street between the parked cars.
    made.append(hole("Golf_DrunkMan", placed("DrunkMan", [0, 0, 0]),
                     [fairway("Pavement", -1.5, 0.8, 6, color="#bdbdbd"), fairway("Street", 0.8, 3.2, 6, color="#424242"),
                      fairway("FarPavement", 3.2, 7, 6, color="#bdbdbd"), car("Car", [-1.6, 0, 2.0]), car("Car 2", [1.6, 0, 2.0], "#1e88e5")] +
                     [wall(f"Stripe{i}", [x, 0.005, 2.0], [0.7, 0.01, 0.15], WHITE) for i, x in enumerate([-2.6, 2.6])] + goal_pad([0, 0, 3.9], (1.8, 1.4)), seed=38))
    # The cow leaps the fence into its pen.
    made.append(hole("Golf_Cow", placed("Cow", [0, 0, 0]),
                     [fairway("Meadow2", -1.5, 10, 5, color="#9ccc65"), wall("PenFence", [0, 0.3, 3.5], [4.6, 0.6, 0.12], WOOD)] + rails(0, 4.25, 5, 11.5, color=WOOD) +
                     goal_pad([0, 0, 6.5], (2.8, 2.2)), seed=39))
    # The runner, seen from the side, runs on by himself and must jump the hurdle.
    made.append(hole("Golf_JumpingMan", placed("JumpingMan", [-4, 0, 0], rot=[0, 90, 0]),
                     [box("Track", [1, -0.25, 0], [16, 0.5, 3], "#e57373"), wall("Hurdle", [-2.4, 0.2, 0], [0.12, 0.4, 2.6], WHITE),
                      wall("BackBoard", [8.5, 1.0, 0], [0.3, 2.0, 3], STONE)] + goal_pad([6, 0, 0], (2.0, 2.0)) + side_view_ground(-16, 18, fence_z=-8, meadow_to=-30),
                     camera=(1, 2.6, -25), camera_rot=(2, 0, 0), seed=40, close=(1.4, 2.2, -10), fit=PORTRAIT))
    return made


HELD_BACK = set()


def catalogue(made):
    """Puts the holes in the level catalogue where tools/catalogue.py orders them (a hole it does
    not know yet goes at the end), but those held back."""
    import catalogue as order
    order.write(extra=[n for n in made if n not in HELD_BACK])


if __name__ == "__main__" and "--holes" in sys.argv:
    catalogue(holes())
