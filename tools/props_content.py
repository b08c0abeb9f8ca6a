#!/usr/bin/env python3
"""Writes the golf holes built around the level props (moving flags, barrels, wind, spinners, snow).

Uses the parts of golf_content.py. Run from the repository root:
    python3 tools/props_content.py
"""
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
from golf_content import obj, box, green, rails, ball, scenery, scene  # noqa: E402


def flag(pos, flag_type, children=(), **fields):
    """A goal flag that wins on touch: a trigger post, a pole and a waving cloth."""
    f = {"type": "ManageGoal3d", "flagType": flag_type}
    f.update(fields)
    return obj("GoalFlag", pos, [
        {"type": "BoxCollider", "isTrigger": True, "size": [0.9, 2.2, 0.9], "center": [0, 1.1, 0]},
        {"type": "Rigidbody", "isKinematic": True}, f], tag="hole", children=[
        obj("Pole", [0, 1.0, 0], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#fafafa"}], scale=[0.05, 1.0, 0.05]),
        obj("Cloth", [0.33, 1.75, 0], [{"type": "MeshRenderer", "mesh": "flag", "color": "#ff4d6d", "wave": 1}], scale=[0.6, 0.38, 1]),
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
                                    "bursts": [{"time": 0, "count": 40}]}])])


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

    # The flag dodges the first shot to one of two corners.
    scene("Golf_FlagDodge",
          [green("Green", [0, 0, 4], [5, 11]),
           flag([0, 0, 6], "MESS3_RANDOM", messPos=[{"ref": "DodgeL"}, {"ref": "DodgeR"}]),
           spot("DodgeL", [-1.7, 0, 8.7]), spot("DodgeR", [1.7, 0, 8.7])]
          + rails(0, 4, 5, 11) + scenery(13, 4),
          ball([0, 0.15, 0], **on_first_shot("ActiveMessBall")), par=1)

    # The flag leaps onto the upper green when the first shot is away.
    scene("Golf_FlagLeap",
          [green("Lower", [0, 0, 2.5], [4, 7]), green("Upper", [0, 0, 9], [4, 6], color="#74d352"),
           flag([0, 0, 5], "BIG_JUMP", jumpStartVelocityY=7, jumpDuration=1.2, moveDirect={"ref": "LeapEnd"}),
           spot("LeapEnd", [0.8, 0, 10])]
          + rails(0, 5.75, 4, 13.5) + scenery(14, 4),
          ball([0, 0.15, 0], **on_first_shot("StartBigJump")), par=1)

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
                                      "startSpeed": 4, "startSize": 0.07, "startColor": "#ffffffaa", "shape": "Cone"}], rot=[0, 180, 0])])
    scene("Golf_Wind",
          [green("Green", [0, 0, 4.5], [5, 12]), flag([0, 0, 9.5], "NORMAL"), wind]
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
        {"type": "BoxCollider"}, {"type": "Rigidbody", "mass": 20, "constraints": "FreezeRotation"},
        {"type": "ManageCar", "speed": 1.6},
        {"type": "MeshRenderer", "mesh": "box", "color": "#3a86ff"}], scale=[1.4, 0.45, 0.8], rot=[0, 90, 0], children=[
        obj("Cab", [0, 0.9, -0.1], [{"type": "MeshRenderer", "mesh": "box", "color": "#bde0fe"}], scale=[0.8, 0.8, 0.5]),
        obj("WheelFL", [-0.55, -0.5, 0.3], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#222222"}], scale=[0.2, 0.06, 0.5], rot=[0, 0, 90]),
        obj("WheelFR", [0.55, -0.5, 0.3], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#222222"}], scale=[0.2, 0.06, 0.5], rot=[0, 0, 90]),
        obj("WheelBL", [-0.55, -0.5, -0.3], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#222222"}], scale=[0.2, 0.06, 0.5], rot=[0, 0, 90]),
        obj("WheelBR", [0.55, -0.5, -0.3], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#222222"}], scale=[0.2, 0.06, 0.5], rot=[0, 0, 90])])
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
          ball([0, 0.15, 0]), par=2, camera_pos=(0, 10, -8))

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
          ball([0, 0.15, -0.6]), par=2)

    # The flag walks to its next spot at every shot: aim where it is going, not where it stands.
    walk = [("Walk1", [-1.5, 0, 9.2]), ("Walk2", [1.5, 0, 9.2]), ("Walk3", [0, 0, 6.4])]
    marks = [paint(n + "Mark", [p[0], 0.012, p[2]], [0.9, 0.05, 0.9], "#ffffffaa", m="torus") for n, p in walk]
    scene("Golf_FlagWalk",
          [green("Green", [0, 0, 4.5], [5, 12]),
           flag([0, 0, 8], "NORMAL", moveSpeed=0.07, jumpDuration=0.9, targetsMove=[{"ref": n} for n, _ in walk])]
          + [spot(n, p) for n, p in walk] + marks
          + rails(0, 4.5, 5, 12) + scenery(23, 4),
          ball([0, 0.15, 0], eventMess=[{"target": "GoalFlag", "component": "ManageGoal3d", "method": "ActiveMoveToTarget"}]), par=2)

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
          ball([0, 0.15, 0]), par=2)


if __name__ == "__main__":
    courses()
