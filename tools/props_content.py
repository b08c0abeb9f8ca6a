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


if __name__ == "__main__":
    courses()
