#!/usr/bin/env python3
"""Writes the golf holes built around the level props (moving flags, barrels, wind, spinners, snow).

Uses the parts of golf_content.py. Run from the repository root:
    python3 tools/props_content.py
"""
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
from golf_content import obj, box, green, rails, ball, scenery, scene, write, palette, SCENES, BOUNCY  # noqa: E402


def flag(pos, flag_type, children=(), **fields):
    """A goal flag that wins on touch: a trigger post, a pole and a waving cloth."""
    f = {"type": "ManageGoal3d", "flagType": flag_type}
    f.update(fields)
    return obj("GoalFlag", pos, [
        {"type": "BoxCollider", "isTrigger": True, "size": [0.9, 2.2, 0.9], "center": [0, 1.1, 0]},
        {"type": "Rigidbody", "isKinematic": True}, f], tag="hole", children=[
        obj("Pole", [0, 1.0, 0], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#fafafa"}], scale=[0.05, 1.0, 0.05]),
        obj("Cloth", [0.33, 1.75, 0], [{"type": "MeshRenderer", "mesh": "flag", "color": "#ff4d6d", "wave": 1}, palette("Goal")], scale=[0.6, 0.38, 1]),
        obj("Base", [0, 0.03, 0], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#ffd166"}], scale=[0.5, 0.03, 0.5])]
        + list(children))


def marker(name, pos):
    """An unseen volume that turns a running flag."""
    return obj(name, pos, [{"type": "BoxCollider", "isTrigger": True, "size": [0.3, 2, 2]}])


def spot(name, pos):
    return obj(name, pos, [])


def on_first_shot(method):
    return {"ev1stShoot": [{"target": "GoalFlag", "component": "ManageGoal3d", "method": method}]}


def barrel(name, pos, delay=0.35, radius=2.2, force=350):
    """A red drum with hazard bands; its burst look is a charred, split drum."""
    return obj(name, pos, [
        {"type": "CylinderCollider", "radius": 0.5, "height": 2},
        {"type": "Rigidbody", "mass": 1.5},
        {"type": "ManageBomb", "blowForce": force, "blowDelay": delay, "blowRad": radius}],
        scale=[0.7, 0.45, 0.7], tag="barrel", children=[
        obj("Drum", [0, 0, 0], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#d62828"}], children=[
            obj("BandTop", [0, 0.55, 0], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#ffd60a"}], scale=[1.04, 0.12, 1.04]),
            obj("BandLow", [0, -0.55, 0], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#ffd60a"}], scale=[1.04, 0.12, 1.04]),
            obj("Mark", [0, 0, -0.51], [{"type": "MeshRenderer", "mesh": "box", "color": "#111111"}], scale=[0.45, 0.45, 0.02], rot=[0, 0, 45])]),
        obj("Burst", [0, -0.45, 0], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#2b2420", "enabled": False}], scale=[1.5, 0.1, 1.5], children=[
            obj("Shard", [0.2, 3, 0.1], [{"type": "MeshRenderer", "mesh": "box", "color": "#7a1f1f", "enabled": False}], scale=[0.3, 5, 0.12], rot=[0, 30, 20])]),
        obj("Blast", [0, 0.5, 0], [{"type": "ParticleSystem", "playOnAwake": False, "loop": False, "duration": 0.4,
                                    "startLifetime": 0.5, "startLifetimeMax": 0.9, "startSpeed": 3, "startSpeedMax": 7,
                                    "startSize": 0.25, "startSizeMax": 0.6, "startColor": "#ff9f1c", "rateOverTime": 0,
                                    "bursts": [{"time": 0, "count": 40}]}]),
        obj("Scorch", [0, -0.98, 0], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#2a211b", "enabled": False, "castShadows": False}],
            scale=[2.3, 0.01, 2.3], children=[
            obj("Char", [0, 0.4, 0], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#0f0c0a", "enabled": False, "castShadows": False}],
                scale=[0.6, 1, 0.6], rot=[0, 20, 0])])])


def mesh(name, pos, m, color, scale, rot=None, children=None):
    return obj(name, pos, [{"type": "MeshRenderer", "mesh": m, "color": color}], scale=scale, rot=rot, children=children)


def paint(name, pos, scale, color="#ffffff", m="box", rot=None):
    """A flat mark on the ground: no collider."""
    return obj(name, pos, [{"type": "MeshRenderer", "mesh": m, "color": color, "castShadows": False}], scale=scale, rot=rot)


def track(path, keys, ease="InOutSine", prop="Rotation"):
    return {"path": path, "property": prop, "ease": ease, "keys": [{"time": t, "value": v} for t, v in keys]}


def swing_keys(a, length):
    return [(0, [a, 0, 0]), (length / 2, [-a, 0, 0]), (length, [a, 0, 0])]


def footballer_animator():
    """Idle breathing, a running stride (legs and arms in opposition, a bob) and a kick of the right leg."""
    run = 0.46
    return {"type": "Animator", "defaultState": "Idle",
            "parameters": [{"name": "Speed", "type": "Float"}, {"name": "Kick", "type": "Trigger"}],
            "anyStateTransitions": [{"to": "Kick", "conditions": [{"parameter": "Kick", "mode": "If"}]}],
            "states": [
                {"name": "Idle", "length": 1.6, "loop": True, "tracks": [
                    track("Body", [(0, [0, 0, 0]), (0.8, [0, 0.015, 0]), (1.6, [0, 0, 0])], prop="Position"),
                    track("Body/ArmL", [(0, [0, 0, 8]), (0.8, [0, 0, 12]), (1.6, [0, 0, 8])]),
                    track("Body/ArmR", [(0, [0, 0, -8]), (0.8, [0, 0, -12]), (1.6, [0, 0, -8])])],
                 "transitions": [{"to": "Run", "conditions": [{"parameter": "Speed", "mode": "Greater", "threshold": 0.1}]}]},
                {"name": "Run", "length": run, "loop": True, "tracks": [
                    track("Body/LegL", swing_keys(38, run)), track("Body/LegR", swing_keys(-38, run)),
                    track("Body/ArmL", swing_keys(-42, run)), track("Body/ArmR", swing_keys(42, run)),
                    track("Body", [(0, [0, 0, 0]), (run / 4, [0, 0.05, 0]), (run / 2, [0, 0, 0]), (3 * run / 4, [0, 0.05, 0]), (run, [0, 0, 0])], prop="Position"),
                    track("Body/Torso", [(0, [8, 0, 0]), (run, [8, 0, 0])], ease="Linear")],
                 "transitions": [{"to": "Idle", "conditions": [{"parameter": "Speed", "mode": "Less", "threshold": 0.1}]}]},
                {"name": "Kick", "length": 0.42, "loop": False, "next": "Idle", "tracks": [
                    track("Body/LegR", [(0, [30, 0, 0]), (0.1, [45, 0, 0]), (0.2, [-80, 0, 0]), (0.42, [0, 0, 0])], ease="OutQuad"),
                    track("Body/LegL", [(0, [-5, 0, 0]), (0.42, [0, 0, 0])]),
                    track("Body/ArmL", [(0, [0, 0, 20]), (0.2, [-30, 0, 45]), (0.42, [0, 0, 8])]),
                    track("Body/ArmR", [(0, [0, 0, -20]), (0.2, [30, 0, -45]), (0.42, [0, 0, -8])]),
                    track("Body/Torso", [(0, [0, 0, 0]), (0.2, [-12, 0, 0]), (0.42, [0, 0, 0])])],
                 "transitions": [{"to": "Run", "hasExitTime": True, "exitTime": 1,
                                  "conditions": [{"parameter": "Speed", "mode": "Greater", "threshold": 0.1}]}]}]}


def leg(name, x, shorts, sock):
    return obj(name, [x, 0.56, 0], [], children=[
        mesh("Thigh", [0, -0.12, 0], "cylinder", shorts, [0.1, 0.12, 0.1]),
        mesh("Shin", [0, -0.34, 0], "cylinder", sock, [0.08, 0.17, 0.08]),
        mesh("Boot", [0, -0.52, 0.04], "box", "#1b1b1b", [0.11, 0.07, 0.2])])


def arm(name, x, shirt, skin):
    side = 1 if x > 0 else -1
    return obj(name, [x, 1.02, 0], [], rot=[0, 0, -8 * side], children=[
        mesh("Sleeve", [0, -0.1, 0], "cylinder", shirt, [0.075, 0.1, 0.075]),
        mesh("Forearm", [0, -0.28, 0], "cylinder", skin, [0.06, 0.1, 0.06]),
        mesh("Hand", [0, -0.4, 0], "sphere", skin, [0.08, 0.08, 0.08])])


def footballer(name, pos, facing=180, shirt="#e63946", shorts="#ffffff", skin="#e0ac69", hair="#3b2a1a",
               speed=2.0, kick=150):
    """A footballer in his club's kit: he runs at the ball on his pitch with a stride and kicks it away."""
    x, _, z = pos
    figure = obj("Figure", [0, -0.6, 0], [footballer_animator()], children=[
        obj("Body", [0, 0, 0], [], children=[
            obj("Torso", [0, 0.56, 0], [], children=[
                mesh("Shirt", [0, 0.28, 0], "box", shirt, [0.36, 0.42, 0.22]),
                mesh("Stripe", [0, 0.3, 0.112], "box", shorts, [0.08, 0.38, 0.01]),
                mesh("Number", [0, 0.33, -0.112], "box", shorts, [0.14, 0.16, 0.01]),
                mesh("Shorts", [0, -0.02, 0], "box", shorts, [0.37, 0.16, 0.23]),
                mesh("Neck", [0, 0.52, 0], "cylinder", skin, [0.07, 0.04, 0.07]),
                mesh("Head", [0, 0.67, 0], "sphere", skin, [0.24, 0.26, 0.24], children=[
                    mesh("Hair", [0, 0.28, -0.06], "sphere", hair, [1.04, 0.55, 1.0]),
                    mesh("EyeL", [-0.18, 0.06, 0.44], "sphere", "#1b1b1b", [0.12, 0.12, 0.08]),
                    mesh("EyeR", [0.18, 0.06, 0.44], "sphere", "#1b1b1b", [0.12, 0.12, 0.08])])]),
            leg("LegL", -0.1, shorts, shirt), leg("LegR", 0.1, shorts, shirt),
            arm("ArmL", -0.23, shirt, skin), arm("ArmR", 0.23, shirt, skin)])])
    return obj(name, [x, 0.6, z], [
        {"type": "CapsuleCollider", "radius": 0.25, "height": 1.2},
        {"type": "Rigidbody", "mass": 60, "drag": 1.5, "constraints": "FreezeRotation"},
        {"type": "ManageNPCFootball", "speedNPC": speed, "force": kick}], rot=[0, facing, 0], children=[figure])


def pitch(name, pos, size, players):
    """A pitch: the volume that wakes its footballers, mown stripes and white lines."""
    x, y, z = pos
    w, l = size
    kids = []
    for i in range(int(l)):
        if i % 2 == 0:
            kids.append(paint(f"Stripe{i}", [0, 0.006, -l / 2 + i + 0.5], [w, 0.004, 1.0], "#5fbf45"))
    kids += [paint("LineTop", [0, 0.01, l / 2 - 0.04], [w, 0.004, 0.08]), paint("LineLow", [0, 0.01, -l / 2 + 0.04], [w, 0.004, 0.08]),
             paint("LineL", [-w / 2 + 0.04, 0.01, 0], [0.08, 0.004, l]), paint("LineR", [w / 2 - 0.04, 0.01, 0], [0.08, 0.004, l]),
             paint("Halfway", [0, 0.01, 0], [0.08, 0.004, l]),
             paint("Circle", [0, 0.012, 0], [2.4, 0.05, 2.4], m="torus"),
             paint("Spot", [0, 0.012, 0], [0.15, 0.004, 0.15], m="cylinder")]
    return obj(name, [x, y, z], [{"type": "BoxCollider", "isTrigger": True, "size": [w, 1.5, l], "center": [0, 0.75, 0]},
                                 {"type": "ContainTrigger", "NPC": [{"ref": p} for p in players]}], children=kids)


def goal_frame(name, pos, facing):
    """A small goal with a net at the side of the pitch (scenery)."""
    return obj(name, pos, [], rot=[0, facing, 0], children=[
        mesh("PostL", [-0.7, 0.45, 0], "cylinder", "#ffffff", [0.05, 0.45, 0.05]),
        mesh("PostR", [0.7, 0.45, 0], "cylinder", "#ffffff", [0.05, 0.45, 0.05]),
        mesh("Bar", [0, 0.9, 0], "cylinder", "#ffffff", [0.05, 0.7, 0.05], rot=[0, 0, 90]),
        mesh("Net", [0, 0.45, -0.35], "box", "#e8e8e8aa", [1.4, 0.9, 0.02], rot=[-20, 0, 0])])


def car_model(paint_color, roof_color):
    """A small hatchback facing +z: body, cabin with windows, bumpers, lights and four wheels."""
    glass = "#bde0fe"
    parts = [mesh("Body", [0, -0.04, 0], "box", paint_color, [0.78, 0.26, 1.4]),
             mesh("Cabin", [0, 0.2, -0.1], "box", roof_color, [0.66, 0.24, 0.74]),
             mesh("Windshield", [0, 0.19, 0.28], "box", glass, [0.6, 0.2, 0.02], rot=[-25, 0, 0]),
             mesh("RearWindow", [0, 0.19, -0.48], "box", glass, [0.6, 0.18, 0.02], rot=[20, 0, 0]),
             mesh("SideWindows", [0, 0.21, -0.1], "box", glass, [0.68, 0.15, 0.56]),
             mesh("BumperFront", [0, -0.14, 0.72], "box", "#4a4a4a", [0.8, 0.08, 0.06]),
             mesh("BumperBack", [0, -0.14, -0.72], "box", "#4a4a4a", [0.8, 0.08, 0.06]),
             mesh("LampL", [-0.26, -0.01, 0.705], "box", "#fff3b0", [0.14, 0.07, 0.02]),
             mesh("LampR", [0.26, -0.01, 0.705], "box", "#fff3b0", [0.14, 0.07, 0.02]),
             mesh("TailL", [-0.28, -0.01, -0.705], "box", "#e63946", [0.12, 0.06, 0.02]),
             mesh("TailR", [0.28, -0.01, -0.705], "box", "#e63946", [0.12, 0.06, 0.02]),
             mesh("Plate", [0, -0.06, -0.706], "box", "#f5f5f5", [0.2, 0.06, 0.01])]
    for name, x, z in [("WheelFL", -0.4, 0.45), ("WheelFR", 0.4, 0.45), ("WheelBL", -0.4, -0.45), ("WheelBR", 0.4, -0.45)]:
        parts.append(mesh(name, [x, -0.18, z], "cylinder", "#1f1f1f", [0.34, 0.07, 0.34], rot=[0, 0, 90], children=[
            mesh("Hub", [0, 0.0, 0], "cylinder", "#b0b0b0", [0.5, 1.1, 0.5])]))
    return parts


def courses():
    # A flag that runs from side to side across the end of the green.
    scene("Golf_FlagRun",
          [green("Green", [0, 0, 4], [5, 11]),
           flag([0, 0, 8.5], "MESS2_MOVE_MOVE", moveSpeed=1.2, pos1={"ref": "RunA"}, pos2={"ref": "RunB"}),
           spot("RunA", [-1.8, 0, 8.5]), spot("RunB", [1.8, 0, 8.5]),
           marker("Cylinder1", [-1.2, 1, 8.5]), marker("Cylinder2", [1.2, 1, 8.5])]
          + rails(0, 4, 5, 11) + scenery(11, 4),
          ball([0, 0.15, 0]), par=1)

    # The flag slides in from behind the trees once the first shot is away.
    scene("Golf_FlagIntro",
          [green("Green", [0, 0, 4], [5, 11]),
           flag([2.2, 0, 8.5], "MESS1_INTRO", moveSpeed=2.0, moveDirect={"ref": "IntroEnd"}), spot("IntroEnd", [-1.2, 0, 8.5])]
          + rails(0, 4, 5, 11) + scenery(12, 4),
          ball([0, 0.15, 0], **on_first_shot("ActiveMessIntro")), par=1)

    # The flag dodges the first shot to one of two corners, each guarded by a post.
    posts = [obj(f"Post{n}", [x, 0.45, 7.3], [{"type": "CylinderCollider", "radius": 0.5, "height": 2, "sharedMaterial": BOUNCY},
                                             {"type": "MeshRenderer", "mesh": "cylinder", "color": "#e07a5f"}], scale=[0.5, 0.45, 0.5])
             for n, x in (("L", -1.7), ("R", 1.7))]
    scene("Golf_FlagDodge",
          [green("Green", [0, 0, 4], [5, 11]),
           flag([0, 0, 6], "MESS3_RANDOM", messPos=[{"ref": "DodgeL"}, {"ref": "DodgeR"}]),
           spot("DodgeL", [-1.7, 0, 8.7]), spot("DodgeR", [1.7, 0, 8.7])] + posts
          + rails(0, 4, 5, 11) + scenery(13, 4),
          ball([0, 0.15, 0], **on_first_shot("ActiveMessBall")), par=1)

    # At the first shot the flag leaps over the pond onto the island green: the way after it is the
    # narrow plank bridge on the left.
    scene("Golf_FlagLeap",
          [green("Lower", [0, 0, 2.5], [4, 7]), green("Island", [0, 0, 10], [4, 4], color="#74d352"),
           green("Bridge", [-1.35, 0, 7], [1.3, 2.02], color="#b08968", thickness=0.3),
           box("Kerb", [-0.64, 0.12, 7], [0.12, 0.24, 2.0], "#8d6b4f"),
           obj("Pond", [0.65, -0.3, 7], [{"type": "BoxCollider", "isTrigger": True}], scale=[2.7, 0.6, 2], tag="reset", children=[
               obj("Surface", [0, 0.3, 0], [{"type": "MeshRenderer", "mesh": "box", "color": "#3aa0e8", "castShadows": False}], scale=[1, 0.03, 1])]),
           flag([0, 0, 5], "BIG_JUMP", jumpStartVelocityY=7, jumpDuration=1.2, moveDirect={"ref": "LeapEnd"}),
           spot("LeapEnd", [0.8, 0, 10.3])]
          + rails(0, 5.5, 4, 13) + scenery(14, 4),
          ball([0, 0.15, 0], **on_first_shot("StartBigJump")), par=2)

    # A wall of barrels shuts the lane; the one struck sets off its neighbours in turn and clears the way.
    scene("Golf_Barrels",
          [green("Green", [0, 0, 4.5], [4, 12]),
           flag([0, 0, 9.5], "NORMAL")]
          + [barrel(f"Barrel{i + 1}", [-1.6 + 0.8 * i, 0.45, 4.5], radius=1.0) for i in range(5)]
          + rails(0, 4.5, 4, 12) + scenery(15, 4),
          ball([0, 0.15, 0]), par=2)

    # A cross wind over the middle of the fairway: aim up into it.
    wind = obj("Wind", [0, 0, 5], [], rot=[0, 90, 0], children=[
        obj("WindZone", [0, 0.6, 0], [{"type": "BoxCollider", "isTrigger": True, "size": [4, 1.2, 5]},
                                      {"type": "ManageWindZone", "windPower": 1.0, "windType": "WIND_LEFT"}], tag="windleft"),
        obj("Streaks", [0, 1.2, 0], [{"type": "ParticleSystem", "loop": True, "rateOverTime": 14, "startLifetime": 1.2,
                                      "startSpeed": 4, "startSize": 0.11, "startColor": "#ffffffcc", "shape": "Cone"}], rot=[0, 180, 0])]
        + grass(90, [(3.3, -2.0), (3.4, -0.4), (3.3, 1.3), (3.5, 2.4), (-3.3, -1.6), (-3.4, 0.2), (-3.3, 1.9)]))
    scene("Golf_Wind",
          [green("Green", [0, 0, 4.5], [5, 12]), flag([0, 0, 9.5], "NORMAL"), wind, windsock("Windsock", [3.5, 0, 7.0])]
          + rails(0, 4.5, 5, 12) + scenery(16, 4),
          ball([0, 0.15, 0]), par=1)

    # A spinning bar across the lane: pass it between sweeps.
    spinner = obj("Spinner", [0, 0.3, 5], [{"type": "ManageCasinoHolder", "speed": 70}], children=[
        obj("Bar", [0, 0, 0], [{"type": "BoxCollider"}, {"type": "Rigidbody", "isKinematic": True},
                               {"type": "MeshRenderer", "mesh": "box", "color": "#c77dff"}], scale=[3.6, 0.4, 0.3]),
        obj("Hub", [0, 0.3, 0], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#ffd166"}], scale=[0.5, 0.3, 0.5])])
    scene("Golf_Spinner",
          [green("Green", [0, 0, 4.5], [4, 12]), flag([0, 0, 9.5], "NORMAL"), spinner]
          + rails(0, 4.5, 4, 12) + scenery(17, 4),
          ball([0, 0.15, 0]), par=1)

    # Snow: the ball leaves a widening trail across a white green.
    snow = obj("SnowTrail", [0, 0.15, 0], [{"type": "Vantri.ManageSnowFollow", "ballF": {"ref": "Golf Ball"}, "ratioScale": 1.6}], children=[
        obj("Trail", [0, -0.12, 0], [{"type": "TrailRenderer", "time": 2.5, "startWidth": 0.3, "endWidth": 0.3, "startColor": "#e6eef7", "endColor": "#ffffff00"}])])
    scene("Golf_Snow",
          [green("Snowfield", [0, 0, 4.5], [4, 12], color="#f4f8fc"), flag([0.8, 0, 9.5], "NORMAL"), snow]
          + rails(0, 4.5, 4, 12, color="#9bb7d4") + scenery(18, 4),
          ball([0, 0.15, 0]), par=1)


    # A car parked across the lane starts at the first shot and drives into the barrel on the far side.
    car = obj("Car", [-1.6, 0.35, 5], [
        {"type": "BoxCollider", "size": [0.8, 0.7, 1.44]}, {"type": "Rigidbody", "mass": 20, "constraints": "FreezeRotation"},
        {"type": "ManageCar", "speed": 1.6}], rot=[0, 90, 0], children=car_model("#3a86ff", "#6fa8ff"))
    scene("Golf_Car",
          [green("Green", [0, 0, 4.5], [5, 12]), flag([0, 0, 9.5], "NORMAL"), car, barrel("Barrel", [2.1, 0.45, 5], radius=0.8)]
          + rails(0, 4.5, 5, 12) + scenery(19, 4),
          ball([0, 0.15, 0], ev1stShoot=[{"target": "Car", "component": "ManageCar", "method": "ActiveEngine"}]), par=1)


    # Footballers guard the middle of the fairway: they run at a ball on their pitch and kick it back.
    players = ["Striker", "Winger", "Keeper"]
    scene("Golf_Pitch",
          [green("Green", [0, 0, 7], [6, 16]),
           pitch("Pitch", [0, 0, 7], [6, 6], players),
           footballer("Striker", [-1.8, 0, 6.2]), footballer("Winger", [1.8, 0, 8.2]),
           footballer("Keeper", [0, 0, 9.4], shirt="#ffd166", shorts="#222222"),
           goal_frame("GoalL", [-3.9, 0, 7], 90), goal_frame("GoalR", [3.9, 0, 7], -90),
           flag([0, 0, 13.5], "NORMAL")]
          + rails(0, 7, 6, 16) + scenery(21, 5),
          ball([0, 0.15, 0]), par=1, camera_pos=(0, 11, -8.5), camera_rot=(37, 0, 0))

    # A swing hangs over the tee: aiming pulls it back, and at the release it swings back down into
    # the lane, so the ball must be through before it drops (or slip round the side).
    seat_y = -1.99
    swing = obj("Swing", [0, 2.15, 1.3], [{"type": "XichDu", "ball": {"ref": "Golf Ball", "component": "GolfBall"}, "pullAngle": 60},
                                         {"type": "Rigidbody", "isKinematic": True}], children=[
        mesh("RopeL", [-0.55, seat_y / 2, 0], "cylinder", "#c9a66b", [0.025, -seat_y / 2, 0.025]),
        mesh("RopeR", [0.55, seat_y / 2, 0], "cylinder", "#c9a66b", [0.025, -seat_y / 2, 0.025]),
        obj("Seat", [0, seat_y, 0], [{"type": "BoxCollider"}, {"type": "MeshRenderer", "mesh": "box", "color": "#8d5a2b"}],
            scale=[1.3, 0.1, 0.45], children=[mesh("Plank", [0, 0.55, 0], "box", "#a86b34", [1.0, 0.1, 0.9])])])
    frame = obj("SwingFrame", [0, 0, 1.3], [], children=[
        obj("PostL", [-0.85, 1.1, 0], [{"type": "BoxCollider"}, {"type": "MeshRenderer", "mesh": "box", "color": "#6b4423"}], scale=[0.14, 2.2, 0.14]),
        obj("PostR", [0.85, 1.1, 0], [{"type": "BoxCollider"}, {"type": "MeshRenderer", "mesh": "box", "color": "#6b4423"}], scale=[0.14, 2.2, 0.14]),
        mesh("Beam", [0, 2.2, 0], "cylinder", "#6b4423", [0.09, 0.95, 0.09], rot=[0, 0, 90]),
        mesh("RingL", [-0.55, 2.15, 0], "torus", "#777777", [0.2, 0.2, 0.2], rot=[0, 90, 90]),
        mesh("RingR", [0.55, 2.15, 0], "torus", "#777777", [0.2, 0.2, 0.2], rot=[0, 90, 90])])
    hedges = [box("HedgeL", [-1.25, 0.3, 1.3], [0.5, 0.6, 0.4], "#3f8f3a"), box("HedgeR", [1.25, 0.3, 1.3], [0.5, 0.6, 0.4], "#3f8f3a")]
    scene("Golf_Swing",
          [green("Green", [0, 0, 5], [4, 12]), swing, frame, flag([0, 0, 9.8], "NORMAL")] + hedges
          + rails(0, 5, 4, 12) + scenery(22, 4),
          ball([0, 0.15, -0.6]), par=2, camera_pos=(0, 10, -7.5), camera_rot=(40, 0, 0))

    # The flag walks to its next spot at every shot: aim where it is going, not where it stands.
    walk = [("Walk1", [-1.5, 0, 9.2]), ("Walk2", [1.5, 0, 9.2]), ("Walk3", [0, 0, 6.4])]
    marks = [paint(n + "Mark", [p[0], 0.012, p[2]], [0.9, 0.05, 0.9], "#ffffffaa", m="torus") for n, p in walk]
    scene("Golf_FlagWalk",
          [green("Green", [0, 0, 4.5], [5, 12]),
           flag([0, 0, 8], "NORMAL", moveSpeed=0.07, jumpDuration=0.9, targetsMove=[{"ref": n} for n, _ in walk])]
          + [spot(n, p) for n, p in walk] + marks
          + rails(0, 4.5, 5, 12) + scenery(23, 4),
          ball([0, 0.15, 0], eventMess=[{"target": "GoalFlag", "component": "ManageGoal3d", "method": "ActiveMoveToTarget"}]), par=1, camera_pos=(0, 10, -7.5), camera_rot=(40, 0, 0))

    # A flag that runs along the back of the green, and a can in front of it: knock the can over and
    # catch the flag. Caught first, the flag stops and waits for the can.
    can = obj("Can", [0, 0.3, 5.5], [{"type": "CylinderCollider", "radius": 0.5, "height": 2}, {"type": "Rigidbody", "mass": 0.15},
                                    {"type": "TriggerTarget", "TargetType": "COUNT_TARGET", "fxOnGotHit": {"ref": "Can/Pop"}}],
              tag="target", scale=[0.3, 0.3, 0.3], children=[
        mesh("Label", [0, 0, 0], "cylinder", "#2a9d8f", [1.02, 0.6, 1.02]),
        mesh("Top", [0, 0.98, 0], "cylinder", "#d9d9d9", [0.95, 0.03, 0.95]),
        obj("Pop", [0, 0.5, 0], [{"type": "ParticleSystem", "playOnAwake": False, "loop": False, "duration": 0.2,
                                  "startLifetime": 0.4, "startSpeed": 2, "startSpeedMax": 4, "startSize": 0.08,
                                  "startColor": "#ffd166", "rateOverTime": 0, "bursts": [{"time": 0, "count": 16}]}])])
    scene("Golf_RunTarget",
          [green("Green", [0, 0, 4.5], [5, 12]),
           flag([0, 0, 9.2], "RUN_TARGET", moveSpeed=1.4, pos1={"ref": "RunA"}, pos2={"ref": "RunB"}),
           spot("RunA", [-2.0, 0, 9.2]), spot("RunB", [2.0, 0, 9.2]),
           marker("Cylinder1", [-1.4, 1, 9.2]), marker("Cylinder2", [1.4, 1, 9.2]), can]
          + rails(0, 4.5, 5, 12) + scenery(24, 4),
          ball([0, 0.15, 0]), par=2, camera_pos=(0, 10, -7.5), camera_rot=(40, 0, 0))


# ---- core holes (the drag-to-shoot balls), built on the course kit ----

def kit(template, name=None, pos=None, scale=None, rot=None, color=None, **extra):
    o = {"template": template}
    if name: o["name"] = name
    if pos is not None: o["position"] = pos
    if rot is not None: o["rotation"] = rot
    if scale is not None: o["scale"] = scale
    if color: o["components"] = [{"type": "MeshRenderer", "color": color}]
    o.update(extra)
    return o


def core_scene(name, ball_obj, parts, par):
    objects = [{"name": "HoleInfo", "components": [{"type": "HoleInfo", "par": par}]},
               ball_obj, kit("Course/Game"), kit("Managers/AudioControl", "AudioControl"), kit("Course/Sun"),
               kit("Course/Camera"), kit("UI/HUD", "HUD"), kit("UI/StrengthIndicator", "StrengthIndicator"),
               kit("Course/FallCatcher")] + parts
    write(os.path.join(SCENES, name + ".scene.json"), {"name": name, "objects": objects})


def core_ball(kind, pos, look, **fields):
    comp = {"type": kind, "ForceMultiplier": 520.0, "ForceY": 1.0}
    comp.update(fields)
    return obj("Ball", pos, [{"type": "SphereCollider", "radius": 0.5},
                             {"type": "Rigidbody", "mass": 1.0, "drag": 0.4, "angularDrag": 1.5},
                             comp, {"type": "MeshRenderer", "mesh": "sphere", "color": "#ffffff"}],
               scale=[0.5, 0.5, 0.5], tag="ball", children=look)


SOCCER_PATCHES = [mesh("Patch1", [0, 0.42, 0], "sphere", "#1b1b1b", [0.32, 0.2, 0.32]),
                  mesh("Patch2", [0.4, 0.0, -0.15], "sphere", "#1b1b1b", [0.2, 0.3, 0.3]),
                  mesh("Patch3", [-0.35, 0.05, 0.25], "sphere", "#1b1b1b", [0.2, 0.3, 0.3]),
                  mesh("Patch4", [0.05, -0.42, 0.05], "sphere", "#1b1b1b", [0.3, 0.2, 0.3]),
                  mesh("Patch5", [0.0, 0.1, -0.43], "sphere", "#1b1b1b", [0.3, 0.3, 0.2])]


def grass_tuft(name, pos, lean, phase):
    """Three blades that lean along the local -z of the wind area they stand in, and sway there."""
    sway = 1.4
    shift = phase * sway
    keys = sorted(((t + shift) % sway, [-lean * k, 0, 0]) for t, k in [(0, 0.55), (sway / 2, 1.0)])
    start = keys[0][1] if keys[0][0] == 0 else None
    # Close the loop: the value at 0 and at the end must match.
    a, b = keys
    ta, va = a; tb, vb = b
    # value at time 0 by interpolating the wrapped segment b -> a
    span = sway - tb + ta
    f = (sway - tb) / span if span > 0 else 0
    v0 = [vb[0] + (va[0] - vb[0]) * f, 0, 0]
    keys = [(0, start or v0)] + [k for k in keys if k[0] > 0] + [(sway, start or v0)]
    anim = {"type": "Animator", "states": [{"name": "Sway", "length": sway, "loop": True, "tracks": [track("", keys, ease="Linear")]}]}
    return obj(name, pos, [anim], scale=[2.2, 2.2, 2.2], children=[
        mesh("Blade1", [0, 0.16, 0], "cone", "#4e9a2f", [0.07, 0.32, 0.07]),
        mesh("Blade2", [0.06, 0.12, 0.04], "cone", "#5fb83a", [0.06, 0.24, 0.06], rot=[0, 0, -10]),
        mesh("Blade3", [-0.05, 0.13, -0.03], "cone", "#6fc24a", [0.06, 0.26, 0.06], rot=[0, 0, 10])])


def windsock(name, pos):
    """A striped windsock on a pole, blowing toward -x (the way a "windleft" zone pushes), swaying a
    little: the cross wind is seen before it is felt."""
    orange, white = "#ff7a1a", "#fafafa"
    sway = {"type": "Animator", "states": [{"name": "Blow", "length": 1.6, "loop": True, "tracks": [
        track("Sock", [(0, [0, -9, -4]), (0.8, [0, 9, 2]), (1.6, [0, -9, -4])])]}]}
    return obj(name, pos, [sway], children=[
        mesh("Pole", [0, 1.0, 0], "cylinder", "#dfe3e6", [0.06, 1.0, 0.06]),
        obj("Sock", [0, 1.85, 0], [], children=[
            mesh("Mouth", [-0.05, 0, 0], "cylinder", orange, [0.34, 0.03, 0.34], rot=[0, 0, 90]),
            mesh("Cloth", [-0.5, 0, 0], "cone", orange, [0.32, 0.9, 0.32], rot=[0, 0, 90]),
            mesh("BandA", [-0.35, 0, 0], "cylinder", white, [0.225, 0.05, 0.225], rot=[0, 0, 90]),
            mesh("BandB", [-0.65, 0, 0], "cylinder", white, [0.12, 0.04, 0.12], rot=[0, 0, 90])])])


def to_local(yaw, wx, wz):
    """A world offset (x, z) in the frame of an object turned by yaw degrees about y."""
    import math
    r = math.radians(yaw)
    return [round(wx * math.cos(r) - wz * math.sin(r), 3), 0, round(wx * math.sin(r) + wz * math.cos(r), 3)]


def grass(yaw, spots, lean=18):
    return [grass_tuft(f"Grass{i}", to_local(yaw, wx, wz), lean, (i * 0.37) % 1.0) for i, (wx, wz) in enumerate(spots)]


def wind_area(name, pos, size, power, tufts=()):
    """A cross wind blowing toward +x for the hot soccer ball (it reads the strength on the area):
    a volume tagged "windleft", streaks and grass leaning the way it blows."""
    w, l = size
    kids = [obj("WindZone", [0, 0.8, 0], [{"type": "BoxCollider", "isTrigger": True, "size": [l, 1.6, w]}], tag="windleft"),
            obj("Streaks", [0, 0.9, w / 2], [{"type": "ParticleSystem", "loop": True, "rateOverTime": 16, "startLifetime": 1.6,
                                               "startSpeed": 4.5, "startSize": 0.07, "startColor": "#ffffffaa", "shape": "Cone",
                                               "shapeAngle": 3, "shapeRadius": l / 2}], rot=[0, 180, 0])]
    kids += grass(-90, tufts)
    return obj(name, pos, [{"type": "ManageWindZone", "windPower": power, "windType": "WIND_LEFT"}], rot=[0, -90, 0], children=kids)


def running_flag(name, pos, pos1, pos2, speed):
    """The goal of a core hole that runs from side to side until something stops it."""
    return obj(name, pos, [
        {"type": "BoxCollider", "isTrigger": True, "size": [1.0, 2.2, 1.0], "center": [0, 1.1, 0]},
        {"type": "Rigidbody", "isKinematic": True}, {"type": "GoalTrigger"},
        {"type": "MyApp.Golf.ManageGoal3d", "flagType": "MESS2_MOVE_MOVE", "moveSpeed": speed, "pos1": {"ref": pos1}, "pos2": {"ref": pos2}}],
        tag="hole", children=[
        mesh("Pole", [0, 1.2, 0], "cylinder", "#fafafa", [0.07, 1.2, 0.07]),
        obj("Cloth", [0.44, 2.1, 0], [{"type": "MeshRenderer", "mesh": "flag", "color": "#ff4d6d", "wave": 1}], scale=[0.8, 0.5, 1]),
        mesh("Base", [0, 0.04, 0], "cylinder", "#ffd166", [0.7, 0.04, 0.7]),
        mesh("WheelL", [-0.3, 0.1, 0], "cylinder", "#333333", [0.2, 0.04, 0.2], rot=[0, 0, 90]),
        mesh("WheelR", [0.3, 0.1, 0], "cylinder", "#333333", [0.2, 0.04, 0.2], rot=[0, 0, 90])])


def core_courses():
    # The hot soccer ball: through a pitch of footballers, then a cross wind, into the goal.
    players = ["Defender", "Midfielder"]
    goal = obj("SoccerGoal", [0, 0, 14.2], [], children=[
        obj("PostL", [-1.6, 0.8, 0], [{"type": "BoxCollider"}, {"type": "MeshRenderer", "mesh": "box", "color": "#ffffff"}], scale=[0.12, 1.6, 0.12]),
        obj("PostR", [1.6, 0.8, 0], [{"type": "BoxCollider"}, {"type": "MeshRenderer", "mesh": "box", "color": "#ffffff"}], scale=[0.12, 1.6, 0.12]),
        obj("Bar", [0, 1.6, 0], [{"type": "BoxCollider"}, {"type": "MeshRenderer", "mesh": "box", "color": "#ffffff"}], scale=[3.32, 0.12, 0.12]),
        obj("Net", [0, 0.8, 0.9], [{"type": "BoxCollider"}, {"type": "MeshRenderer", "mesh": "box", "color": "#eeeeeecc"}], scale=[3.2, 1.6, 0.04]),
        obj("NetL", [-1.6, 0.8, 0.45], [{"type": "BoxCollider"}, {"type": "MeshRenderer", "mesh": "box", "color": "#eeeeeecc"}], scale=[0.04, 1.6, 0.9]),
        obj("NetR", [1.6, 0.8, 0.45], [{"type": "BoxCollider"}, {"type": "MeshRenderer", "mesh": "box", "color": "#eeeeeecc"}], scale=[0.04, 1.6, 0.9])])
    core_scene("Hole_SoccerHot",
               core_ball("SoccerBallHot", [0, 0.25, 0], SOCCER_PATCHES),
               [kit("Course/Green", "Field", [0, -0.5, 6.5], [7, 1, 17], color="#6fbf4a"),
                pitch("Pitch", [0, 0, 5.5], [7, 5], players),
                footballer("Defender", [-1.8, 0, 7.4], speed=1.7, kick=260),
                footballer("Midfielder", [1.9, 0, 5.2], shirt="#1d4ed8", shorts="#ffffff", speed=1.7, kick=260),
                wind_area("Wind", [0, 0, 10.3], [7, 2.6], 5.0, tufts=[(-4.2, -0.8), (-4.3, 0.9), (4.2, -0.7), (4.4, 0.8), (-5.0, 0.1), (5.1, 0.0), (-2.6, -0.9), (-1.0, 0.7), (0.9, -0.6), (2.5, 0.9), (-3.1, 0.5), (3.0, -0.2)]),
                obj("Goal", [0, 0, 14.5], [{"type": "BoxCollider", "size": [3.0, 1.5, 0.7], "center": [0, 0.75, 0]}, {"type": "GoalTrigger"}], tag="hole"),
                goal,
                kit("Course/Rail", "RailL", [-3.7, 0.2, 6.5], [0.4, 0.4, 17.8]),
                kit("Course/Rail", "RailR", [3.7, 0.2, 6.5], [0.4, 0.4, 17.8]),
                kit("Course/Rail", "RailFront", [0, 0.2, -2.2], [7, 0.4, 0.4]),
                kit("Course/Rail", "RailBack", [0, 0.2, 15.2], [7, 0.4, 0.4]),
                kit("Course/Meadow", pos=[0, -0.52, 6.5], scale=[22, 1, 24]),
                kit("Course/MeadowSoil", pos=[0, -1.62, 6.5], scale=[22, 1.2, 24]),
                {"name": "Scenery", "children": [kit("Course/Tree", "Tree1", [-6, 0, 2]), kit("Course/Pine", "Tree2", [6.5, 0, 8], scale=[1.2, 1.2, 1.2]),
                                                 kit("Course/Tree", "Tree3", [-6.5, 0, 12]), kit("Course/Rock", "Rock1", [5.5, 0.2, 1], scale=[0.6, 0.4, 0.5])]}],
               par=1)

    # The running flag: the first stroke stops it where it is, then it must be reached past the hedges.
    core_scene("Hole_FlagRunning",
               core_ball("BallStopFlagRunning", [0, 0.25, 0], [],
                         ActiveOn1StShoot=[{"target": "RunningFlag", "component": "ManageGoal3d", "method": "StopFHole"}]),
               [kit("Course/Green", "Tee", [0, -0.5, 0.5], [4, 1, 5], color="#86d45e"),
                kit("Course/Green", "Fairway", [0, -0.5, 8], [7, 1, 10]),
                running_flag("RunningFlag", [0, 0, 11.3], "RunA", "RunB", 1.3),
                spot("RunA", [-2.8, 0, 11.3]), spot("RunB", [2.8, 0, 11.3]),
                marker("Cylinder1", [-2.2, 1, 11.3]), marker("Cylinder2", [2.2, 1, 11.3]),
                kit("Course/Rail", "HedgeL", [-1.6, 0.35, 9.2], [2.2, 0.7, 0.5], color="#3f8f3a"),
                kit("Course/Rail", "HedgeR", [1.6, 0.35, 9.2], [2.2, 0.7, 0.5], color="#3f8f3a"),
                paint("Track", [0, 0.01, 11.3], [5.8, 0.004, 0.5], "#d8c99b"),
                kit("Course/Rail", "RailL", [-3.7, 0.2, 8], [0.4, 0.4, 10.8]),
                kit("Course/Rail", "RailR", [3.7, 0.2, 8], [0.4, 0.4, 10.8]),
                kit("Course/Rail", "RailBack", [0, 0.2, 13.2], [7.8, 0.4, 0.4]),
                kit("Course/Rail", "TeeL", [-2.2, 0.2, 0.5], [0.4, 0.4, 5]),
                kit("Course/Rail", "TeeR", [2.2, 0.2, 0.5], [0.4, 0.4, 5]),
                kit("Course/Rail", "TeeFront", [0, 0.2, -2.2], [4.8, 0.4, 0.4]),
                kit("Course/Meadow", pos=[0, -0.52, 6], scale=[20, 1, 20]),
                kit("Course/MeadowSoil", pos=[0, -1.62, 6], scale=[20, 1.2, 20]),
                {"name": "Scenery", "children": [kit("Course/Pine", "Tree1", [-5.5, 0, 4]), kit("Course/Tree", "Tree2", [5.5, 0, 10]),
                                                 kit("Course/Tree", "Tree3", [-5.8, 0, 12], scale=[0.9, 0.9, 0.9]),
                                                 kit("Course/Rock", "Rock1", [4.8, 0.2, 2], scale=[0.5, 0.35, 0.4])]}],
               par=1)


if __name__ == "__main__":
    courses()
    core_courses()
