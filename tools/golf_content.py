#!/usr/bin/env python3
"""Writes the golf screens' template, the aim arrow and the golf holes into content/.

The golf holes are described here as short lists of parts (greens, walls, ramps, volumes) and
expanded into scene files, so a course can be reshaped in one place. Run from the repository root:
    python3 tools/golf_content.py
"""
import copy
import json
import os

ROOT = os.path.join(os.path.dirname(__file__), "..")
RES = os.path.join(ROOT, "content", "resources")
SCENES = os.path.join(ROOT, "content", "scenes")


def write(path, data):
    with open(path, "w") as f:
        json.dump(data, f, indent=1)
        f.write("\n")


def rect(amin, amax, pivot, pos, size):
    return {"type": "RectTransform", "anchorMin": amin, "anchorMax": amax, "pivot": pivot,
            "anchoredPosition": pos, "sizeDelta": size}


FULL = dict(amin=[0, 0], amax=[1, 1], pivot=[0.5, 0.5], pos=[0, 0], size=[0, 0])


def text(s, size, color="#ffffff", align="MiddleCenter", bold=True):
    return {"type": "Text", "text": s, "fontSize": size, "color": color, "alignment": align, "bold": bold}


def golf_ui():
    hud = json.load(open(os.path.join(RES, "UI", "HUD.json")))
    by = {c["name"]: c for c in hud["children"]}
    panel = copy.deepcopy(by["rct_popupEndgame"])
    panel["name"] = "rct_PnlWin"
    card = panel["children"][0]
    part = {c["name"]: c for c in card["children"]}
    ribbon, body, buttons = part["Ribbon"], part["tmp_endGame"], part["Buttons"]
    ribbon["children"][0]["name"] = "tmp_Win_Label"
    body["name"] = "tmp_gameOverText"
    part["rct_Stars"]["name"] = "rct_WinStars"
    part["tmp_endPar"]["name"] = "tmp_Win_Par"
    part["tmp_endBest"]["name"] = "tmp_Win_Best"
    names = {"btn_Replay": "btn_Win_Replay", "btn_Skip": "btn_Win_Skip", "btn_Next": "btn_Win_Next"}
    for b in buttons["children"]:
        b["name"] = names[b["name"]]
    win = copy.deepcopy(by["tmp_congratulations"])
    win["name"] = "tmp_tmpWin"
    win["active"] = False
    message = copy.deepcopy(by["rct_popupMessage"])
    first = copy.deepcopy(by["rct_TouchNode"])
    first["name"] = "rct_firstTouch"
    line = copy.deepcopy(by["img_TouchTail"])
    line["name"] = "img_lineDrag"
    shade = copy.deepcopy(by["TopShade"])

    transit = {"name": "transit", "components": [
        rect(**FULL), {"type": "Image", "color": "#0c162600", "cornerRadius": 0, "raycastTarget": False},
        {"type": "Animator", "parameters": [{"name": "endgame", "type": "Trigger"}],
         "states": [{"name": "Idle", "length": 0.1},
                    {"name": "endgame", "length": 0.35, "tracks": [
                        {"property": "Color", "keys": [{"time": 0, "color": "#0c162600"}, {"time": 0.35, "color": "#0c1626ff"}]}]}],
         "defaultState": "Idle",
         "anyStateTransitions": [{"to": "endgame", "conditions": [{"parameter": "endgame", "mode": "If"}]}]}]}

    hits = {"name": "TMPHitCount", "components": [
        rect([0.5, 1], [0.5, 1], [0.5, 1], [0, -40], [260, 130]), text("0", 104)],
        "children": [{"name": "Caption", "components": [
            rect([0.5, 0], [0.5, 0], [0.5, 1], [0, 6], [300, 50]), text("HITS", 32, "#ffffffcc")]}]}
    pause = copy.deepcopy(by["btn_Setting"])
    pause["name"] = "btn_pause"
    main = {"name": "mainPanel", "components": [rect(**FULL)], "children": [shade, hits, pause, transit]}

    # Docked at the foot of the screen, under the tee: the ball itself must stay in sight.
    tutorial = {"name": "Tutorial", "components": [
        rect([0.5, 0], [0.5, 0], [0.5, 0], [0, 56], [940, 200]),
        {"type": "Image", "color": "#0c1626b3", "cornerRadius": 48, "raycastTarget": False}],
        "children": [{"name": "Hint", "components": [
            rect(**FULL), text("Drag back from the ball and let go to putt.\nThe longer the drag, the harder the shot.", 42)]}]}
    level = {"name": "tmpLevel", "components": [
        rect([0, 1], [0, 1], [0, 1], [60, -60], [520, 120]), text("Hole 1", 84, align="MiddleLeft")]}
    par = copy.deepcopy(by["tmp_holePar"])

    def small_panel(name, label, buttons):
        kids = [{"name": "Title", "components": [rect([0.5, 0.5], [0.5, 0.5], [0.5, 0.5], [0, 200], [860, 140]), text(label, 72, "#24324a")]}]
        for i, (bname, blabel) in enumerate(buttons):
            kids.append({"name": bname, "components": [
                rect([0.5, 0.5], [0.5, 0.5], [0.5, 0.5], [0, -40 - 190 * i], [520, 150]),
                {"type": "Image", "color": "#1ec28b", "cornerRadius": 40}, {"type": "Button"}],
                "children": [{"name": "Label", "components": [rect(**FULL), text(blabel, 52)]}]})
        return {"name": name, "active": False, "components": [
            rect([0.5, 0.5], [0.5, 0.5], [0.5, 0.5], [0, 0], [900, 760]),
            {"type": "Image", "color": "#ffffff", "cornerRadius": 64}], "children": kids}

    clear = small_panel("panelGameClear", "All holes cleared!", [("ButtonReplay", "PLAY AGAIN")])
    home = small_panel("panelHome", "Tumbrix Golf", [("ButtonPlay", "PLAY")])
    end = small_panel("panelEnd", "The end", [("ButtonReplay", "START OVER"), ("ButtonRate", "RATE")])
    levels = {"name": "panelLevels", "active": False, "components": [
        rect([0.5, 0.5], [0.5, 0.5], [0.5, 0.5], [0, 0], [900, 1200]),
        {"type": "VerticalLayoutGroup", "spacing": 20, "childAlignment": "UpperCenter"}]}

    ref = lambda p, c=None: {"ref": p, "component": c} if c else {"ref": p}
    ui = {"name": "GolfUI", "components": [
        rect(**FULL), {"type": "Canvas", "sortingOrder": 10, "scaleMode": "Expand"},
        {"type": "ManageMyUI",
         "mainPanel": ref("mainPanel"), "panelGameClear": ref("panelGameClear"), "panelHome": ref("panelHome"),
         "panelEnd": ref("panelEnd"), "panelLevels": ref("panelLevels"),
         "anim_tmpWin": ref("tmp_tmpWin", "Animator"), "tmp_tmpWin": ref("tmp_tmpWin", "Text"),
         "rct_PnlWin": ref("rct_PnlWin", "RectTransform"), "anim_PnlWin": ref("rct_PnlWin", "Animator"),
         "btn_Win_Replay": ref("rct_PnlWin/Card/Buttons/btn_Win_Replay", "Button"),
         "btn_Win_Skip": ref("rct_PnlWin/Card/Buttons/btn_Win_Skip", "Button"),
         "btn_Win_Next": ref("rct_PnlWin/Card/Buttons/btn_Win_Next", "Button"),
         "tmp_Win_Label": ref("rct_PnlWin/Card/Ribbon/tmp_Win_Label", "Text"),
         "tmp_gameOverText": ref("rct_PnlWin/Card/tmp_gameOverText", "Text"),
         "rct_WinStars": ref("rct_PnlWin/Card/rct_WinStars", "RectTransform"), "go_WinMedal": ref("rct_PnlWin/Card/Medal"),
         "tmp_Win_Par": ref("rct_PnlWin/Card/tmp_Win_Par", "Text"), "tmp_Win_Best": ref("rct_PnlWin/Card/tmp_Win_Best", "Text"),
         "anim_Message": ref("rct_popupMessage", "Animator"), "tmp_Message": ref("rct_popupMessage/tmp_Message", "Text"),
         "rct_effDrag": ref(".", "RectTransform"), "rct_firstTouch": ref("rct_firstTouch", "RectTransform"),
         "img_lineDrag": ref("img_lineDrag", "Image"),
         "tmp_holePar": ref("tmp_holePar", "Text"),
         "btn_pause": ref("mainPanel/btn_pause", "Button"), "go_popupSetting": ref("GolfSettings"),
         "go_buttonCloseSetting": ref("GolfSettings/rct_vertGroup/rct_closeRow/ButtonClose")}],
        "children": [main, tutorial, level, par, win, first, line, message, panel, clear, home, end, levels,
                     {"template": "UI/GolfSettings", "name": "GolfSettings"}]}
    write(os.path.join(RES, "UI", "GolfUI.json"), ui)

    button = {"name": "ButtonLoadLevel", "components": [
        rect([0.5, 0.5], [0.5, 0.5], [0.5, 0.5], [0, 0], [600, 120]),
        {"type": "Image", "color": "#4aa8ff", "cornerRadius": 36}, {"type": "Button"}, {"type": "LoadLevel"}],
        "children": [{"name": "Label", "components": [rect(**FULL), text("Hole 1", 48)]}]}
    write(os.path.join(RES, "ButtonLoadLevel.json"), button)


def golf_settings():
    """The golf holes' settings panel, laid out as the core one, its controls named for ManagePanelSetting."""
    panel = json.load(open(os.path.join(RES, "UI", "SettingsPopup.json")))
    names = {"btn_soundOn": "ButtonOn", "btn_soundOff": "ButtonOff", "btn_fps60": "Button60FPS", "btn_fps30": "Button30FPS",
             "btn_prevHole": "ButtonBack", "btn_nextHole": "ButtonNext", "btn_loadHole": "ButtonLoad", "tmp_hole": "tmpHoleNum",
             "sld_volume": "SliderVolume", "btn_Close": "ButtonClose", "btn_Quit": "ButtonQuit"}

    def rename(o):
        o["name"] = names.get(o["name"], o["name"])
        for c in o.get("children", []):
            rename(c)
    rename(panel)
    text = json.dumps(panel).replace("VolumeRow/sld_volume/", "VolumeRow/SliderVolume/")
    panel = json.loads(text)
    panel["name"] = "GolfSettings"
    panel["active"] = False

    # The panel paints its switches white (off) and blue (on): the card is tinted so both show.
    def restyle(o):
        if o["name"] in ("ButtonOn", "ButtonOff", "Button60FPS", "Button30FPS"):
            for c in o.get("children", []):
                for comp in c["components"]:
                    if comp.get("type") == "Text": comp["color"] = "#24324a"
        for c in o.get("children", []):
            restyle(c)
    restyle(panel)
    for comp in panel["children"][0]["components"]:
        if comp.get("type") == "Image": comp["color"] = "#dfe7f2"
    # ManagePanelSetting takes UISettings' place, so the components keep their order (DisplayPanel last).
    panel["components"] = [{"type": "ManagePanelSetting"} if c.get("type") == "UISettings" else c for c in panel["components"]]
    group = panel["children"][0]
    row = next(c for c in group["children"] if c["name"] == "rct_closeRow")
    close = next(c for c in row["children"] if c["name"] == "ButtonClose")
    # The panel's resume and pause entries: resume is the close button's twin, pause has nothing to do here.
    for extra in ("ButtonResume", "ButtonPause"):
        twin = copy.deepcopy(close)
        twin["name"] = extra
        twin["active"] = False
        # Hidden, they keep the whole row's width the close button had before QUIT took part of the row.
        for comp in twin["components"]:
            if comp.get("type") == "RectTransform": comp["sizeDelta"] = [600, 140]
        group["children"].append(twin)
    write(os.path.join(RES, "UI", "GolfSettings.json"), panel)


def aim_arrow():
    # The arrowhead rides on the bar's end (AimArrow moves it) and takes the bar's power colour.
    arrow = {"name": "AimArrow", "components": [{"type": "AimArrow", "bar": {"ref": "Bar"}, "head": {"ref": "Head"}}],
             "children": [
                 {"name": "Track", "position": [0, 0.02, 0.8], "scale": [0.2, 0.02, 1.6], "components": [
                     {"type": "MeshRenderer", "mesh": "box", "color": "#ffffff4d", "castShadows": False}]},
                 {"name": "Bar", "position": [0, 0.04, 0.5], "scale": [0.16, 0.03, 1.0], "components": [
                     {"type": "MeshRenderer", "mesh": "box", "color": "#00ff00", "castShadows": False}]},
                 {"name": "Head", "position": [0, 0.04, 0.2], "rotation": [90, 0, 0], "scale": [0.4, 0.28, 0.06], "components": [
                     {"type": "MeshRenderer", "mesh": "cone", "color": "#4cd964", "castShadows": False}]}]}
    os.makedirs(os.path.join(RES, "Golf"), exist_ok=True)
    write(os.path.join(RES, "Golf", "AimArrow.json"), arrow)


# ---- courses ----

def obj(name, pos, comps, scale=None, rot=None, tag=None, children=None, active=None):
    o = {"name": name, "position": pos}
    if tag: o["tag"] = tag
    if rot: o["rotation"] = rot
    if scale: o["scale"] = scale
    if active is not None: o["active"] = active
    o["components"] = comps
    if children: o["children"] = children
    return o


def palette(role):
    """The colour-blind palette's colour for a surface that tells the player something (Goal, GoalMark, Water, Lava)."""
    return {"type": "PaletteColour", "role": role}


def flag_man(root_scale):
    """A marshal in a hi-vis vest and cap holding up the flag pole, facing the tee (-z): the parts
    under an object standing 0.45 above the ground and scaled by `root_scale` (its collider's size)."""
    sx, sy, sz = root_scale

    def part(name, mesh, at, size, color, rot=None):
        x, y, z = at
        w, h, d = size
        return obj(name, [round(x / sx, 4), round((y - 0.45) / sy, 4), round(z / sz, 4)],
                   [{"type": "MeshRenderer", "mesh": mesh, "color": color}],
                   scale=[round(w / sx, 4), round(h / sy, 4), round(d / sz, 4)], rot=rot)
    vest, skin, trousers = "#ffb703", "#f1c27d", "#2f3e5c"
    return [
        part("LegL", "capsule", (-0.11, 0.38, 0), (0.17, 0.36, 0.17), trousers),
        part("LegR", "capsule", (0.11, 0.38, 0), (0.17, 0.36, 0.17), trousers),
        part("Vest", "capsule", (0, 0.98, 0), (0.44, 0.3, 0.3), vest),
        part("Stripe", "cylinder", (0, 0.9, 0), (0.46, 0.025, 0.32), "#e8ecef"),
        part("ArmL", "capsule", (-0.29, 0.96, 0), (0.12, 0.26, 0.12), vest),
        part("ArmR", "capsule", (0.35, 1.3, 0), (0.12, 0.17, 0.12), vest, rot=[0, 0, -38]),
        part("Hand", "sphere", (0.46, 1.45, 0), (0.11, 0.11, 0.11), skin),
        part("Head", "sphere", (0, 1.42, 0), (0.27, 0.29, 0.27), skin),
        part("EyeL", "sphere", (-0.06, 1.45, -0.125), (0.04, 0.04, 0.03), "#1d1d1d"),
        part("EyeR", "sphere", (0.06, 1.45, -0.125), (0.04, 0.04, 0.03), "#1d1d1d"),
        part("Cap", "cylinder", (0, 1.565, 0), (0.29, 0.045, 0.29), vest),
        part("Visor", "box", (0, 1.55, -0.16), (0.22, 0.02, 0.12), vest)]


def box(name, pos, scale, color, rot=None, tag=None, solid=True, extra=None):
    comps = []
    if solid: comps.append({"type": "BoxCollider"})
    comps.append({"type": "MeshRenderer", "mesh": "box", "color": color})
    comps += extra or []
    return obj(name, pos, comps, scale=scale, rot=rot, tag=tag)


def green(name, pos, size, cup=None, color="#6fcf4f", thickness=0.6, rot=None):
    g = {"type": "GolfGreen", "size": size, "thickness": thickness, "hasCup": cup is not None}
    if cup is not None: g["cupAt"] = cup
    return obj(name, pos, [{"type": "MeshCollider"}, {"type": "MeshRenderer", "mesh": "", "color": color}, g], rot=rot)


def cup_hole(pos):
    """The hole's pull volume, centred where a ball rests on the cup's floor, and its flag."""
    x, y, z = pos
    return [obj("GolfHole", [x, y - 0.3 + 0.15, z], [{"type": "SphereCollider", "radius": 0.75}, {"type": "GolfHole"}]),
            obj("FlagPin", [x, y, z], [], children=[
                obj("Pole", [0, 1.0, 0], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#fafafa"}], scale=[0.04, 1.0, 0.04]),
                obj("Flag", [0.03, 1.75, 0], [{"type": "MeshRenderer", "mesh": "flag", "color": "#ff4d6d", "wave": 1}, palette("Goal")], scale=[0.6, 0.38, 1])])]


def ball(pos, **fields):
    f = {"type": "GolfBall", "ballType": fields.pop("ballType", "BALL"), "sliderCanvas": {"ref": "AimArrow"},
         "slider": {"ref": "AimArrow", "component": "AimArrow"},
         "sliderFillAreaImage": {"ref": "AimArrow/Bar", "component": "MeshRenderer"},
         "forceMode": "VelocityChange", "potentialForceCoefficient": 7.0, "velocityThreshold": 0.45,
         "stopVelocityLerp": 0.8, "maxMovementDistance": 30}
    f.update(fields)
    return obj("Golf Ball", pos, [
        {"type": "SphereCollider", "radius": 0.5},
        {"type": "Rigidbody", "mass": 0.5, "drag": 0.3, "angularDrag": 0.4},
        f, {"type": "MeshRenderer", "mesh": "sphere", "color": "#ffffff"}], scale=[0.3, 0.3, 0.3], tag="ball")


def scenery(seed, spread):
    import random
    r = random.Random(seed)
    out = []
    for i in range(6):
        side = -1 if i % 2 == 0 else 1
        x = side * (spread + r.uniform(0.5, 3))
        z = r.uniform(-2, 18)
        if r.random() < 0.5:
            out.append(obj(f"Tree{i}", [x, 0, z], [], children=[
                obj("Trunk", [0, 0.6, 0], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#7a5230"}], scale=[0.25, 0.6, 0.25]),
                obj("Crown", [0, 1.7, 0], [{"type": "MeshRenderer", "mesh": "sphere", "color": "#3fa34d"}], scale=[1.4, 1.4, 1.4])]))
        else:
            out.append(obj(f"Tree{i}", [x, 0, z], [], children=[
                obj("Trunk", [0, 0.6, 0], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#7a5230"}], scale=[0.3, 0.6, 0.3]),
                obj("Crown", [0, 2.1, 0], [{"type": "MeshRenderer", "mesh": "cone", "color": "#2f8a46"}], scale=[1.5, 2.2, 1.5])]))
    return [obj("Scenery", [0, 0, 0], [], children=out)]


# The default camera stands low and shallow enough for a cup at the far end of a 13 m green to show
# below the HUD bar, with the tee in the lower third of a portrait window.
def scene(name, parts, ball_obj, par, camera_pos=(0, 10, -7.5), camera_rot=(40, 0, 0), tutorial=False):
    ui = {"template": "UI/GolfUI", "name": "GolfUI"}
    if tutorial:
        ui["components"] = [{"type": "ManageMyUI", "tutorialHint": True}]
    objects = [
        {"name": "HoleInfo", "components": [{"type": "HoleInfo", "par": par}]},
        obj("GolfGameManager", [0, 0, 0], [{"type": "GolfGameManager",
            "gameOverByBallIsInHoleEvent": [{"target": "GolfGameManager", "component": "GolfGameManager", "method": "SetGameWin"}]}]),
        {"template": "Managers/AudioControl", "name": "AudioControl"},
        obj("Sun", [0, 10, 0], [{"type": "Light", "intensity": 1.1}], rot=[50, -30, 0]),
        obj("Main Camera", list(camera_pos), [{"type": "Camera", "fieldOfView": 52}, {"type": "ManageCam"}, {"type": "CameraShake"}],
            rot=list(camera_rot), tag="MainCamera"),
        ui,
        {"template": "Golf/AimArrow", "name": "AimArrow"},
        ball_obj,
        obj("FallCatcher", [0, -8, 8], [{"type": "BoxCollider"}], scale=[160, 2, 160], tag="reset"),
        box("Meadow", [0, -0.75, 8], [40, 1, 44], "#86cf5a"),
        # The same grass on to the horizon, for the eye only: a wide window sees past the meadow's
        # edges, where the ground would end against the sky.
        obj("Fields", [0, -0.3, 8], [{"type": "MeshRenderer", "mesh": "box", "color": "#86cf5a", "castShadows": False, "receiveShadows": False}],
            scale=[400, 0.05, 400]),
    ] + parts
    write(os.path.join(SCENES, name + ".scene.json"), {"name": name, "objects": objects})


BOUNCY = {"bounciness": 0.8, "bounceCombine": "Maximum"}


def wall(name, pos, scale, color="#f4efe6", rot=None):
    w = box(name, pos, scale, color, rot=rot)
    w["components"][0]["sharedMaterial"] = BOUNCY
    return w


def rails(cx, cz, w, l, y=0.0, h=0.35, color="#f4efe6", open_back=False, open_front=False):
    t = 0.3
    out = [wall("RailL", [cx - w / 2 - t / 2, y + h / 2, cz], [t, h, l + 2 * t], color),
           wall("RailR", [cx + w / 2 + t / 2, y + h / 2, cz], [t, h, l + 2 * t], color)]
    if not open_front:
        out.append(wall("RailFront", [cx, y + h / 2, cz - l / 2 - t / 2], [w, h, t], color))
    if not open_back:
        out.append(wall("RailBack", [cx, y + h / 2, cz + l / 2 + t / 2], [w, h, t], color))
    return out


def water(name, pos, scale):
    """A pond: a loss volume with a sheet of water just above its middle, so that a pond centred on
    the meadow's top (-0.25) shows its water over the grass instead of under it."""
    x, y, z = pos
    return obj(name, [x, y, z], [{"type": "BoxCollider", "isTrigger": True}], scale=scale, tag="reset", children=[
        obj("Surface", [0, 0.04, 0], [{"type": "MeshRenderer", "mesh": "box", "color": "#3aa0e8cc", "castShadows": False}], scale=[1, 0.05, 1])])


def courses():
    # 1. A straight putt: one green, one cup, the ball in line with it.
    scene("Golf_01",
          [green("Green", [0, 0, 4], [3.2, 11], cup=[0, 4])] + cup_hole([0, 0, 8]) + rails(0, 4, 3.2, 11) + scenery(1, 3),
          ball([0, 0.15, 0]), par=1, tutorial=True)

    # 2. A bank shot: a wall hides the cup, the right rail sends the ball back to it.
    scene("Golf_02",
          [green("Green", [0, 0, 4], [5, 11], cup=[-0.9, 3.5])] + cup_hole([-0.9, 0, 7.5]) + rails(0, 4, 5, 11)
          + [wall("Blocker", [-0.75, 0.3, 4], [3.5, 0.6, 0.4], "#e07a5f")] + scenery(2, 4),
          ball([-1.5, 0.15, 0]), par=1)

    # 3. A plateau behind a ramp: the cup sits on a raised green.
    scene("Golf_03",
          [green("Lower", [0, 0, 0.5], [3.2, 3]),
           box("Ramp", [0, 0.052, 3.274], [3.2, 0.3, 2.532], "#63bd47", rot=[-9.09, 0, 0]),
           green("Plateau", [0, 0.4, 7.5], [3.2, 6], cup=[0, 1], color="#74d352", thickness=1.0)]
          + cup_hole([0, 0.4, 8.5]) + rails(0, 4.75, 3.2, 11.5, h=1.0) + scenery(3, 3),
          ball([0, 0.15, 0]), par=1)

    # 4. A post guards the cup: the ball passes beside it and the hole's pull takes it in.
    scene("Golf_04",
          [green("Green", [0, 0, 4], [3.6, 11], cup=[0, 4])] + cup_hole([0, 0, 8]) + rails(0, 4, 3.6, 11)
          + [obj("Post", [0, 0.45, 6.9], [{"type": "CylinderCollider", "radius": 0.5, "height": 2, "sharedMaterial": BOUNCY},
                                          {"type": "MeshRenderer", "mesh": "cylinder", "color": "#e07a5f"}], scale=[0.5, 0.45, 0.5])]
          + scenery(4, 3),
          ball([0, 0.15, 0]), par=1)

    # 5. Water on the way: a pond fills the fairway but a strip on the right, so the hole takes two shots.
    scene("Golf_05",
          [green("GreenNear", [0, 0, 1.5], [5, 5]), green("GreenFar", [0, 0, 9.5], [5, 7], cup=[-1, 0.5]),
           green("Strip", [1.85, 0, 5], [1.3, 2])]
          + [water("Pond", [-0.65, -0.25, 5], [3.7, 1.0, 2])]
          + cup_hole([-1, 0, 10]) + rails(0, 6.5, 5, 13) + scenery(5, 4),
          # The tee stands clear of the front rail, so the ball shows whole over it.
          ball([1.6, 0.15, 0.8]), par=2)

    # 6. A sweeper crosses the fairway: time the putt to slip past it.
    scene("Golf_06",
          [green("Green", [0, 0, 4], [3.6, 11], cup=[0, 4])] + cup_hole([0, 0, 8]) + rails(0, 4, 3.6, 11)
          + [obj("Sweeper", [-1.2, 0.25, 4.5], [{"type": "BoxCollider", "sharedMaterial": BOUNCY}, {"type": "Rigidbody", "isKinematic": True},
                                               {"type": "GolfMover", "offset": [2.4, 0, 0], "period": 1.6},
                                               {"type": "MeshRenderer", "mesh": "box", "color": "#f2cc8f"}], scale=[1.2, 0.5, 0.4])]
          + scenery(6, 3),
          ball([0, 0.15, 0]), par=1)

    # 7. A steered rover: hold and drag to aim it through the gap in the wall at the flag man.
    rover = obj("Rover", [-1.5, 0.25, 0], [
        {"type": "BoxCollider"},
        {"type": "Rigidbody", "mass": 2, "drag": 2, "angularDrag": 5, "constraints": "FreezeRotation"},
        {"type": "GolfBall", "ballType": "MOVE_CONTROL", "controlMoveSpeed": 2.5, "maxMovementDistance": 40,
         "sliderCanvas": {"ref": "AimArrow"}, "slider": {"ref": "AimArrow", "component": "AimArrow"},
         "sliderFillAreaImage": {"ref": "AimArrow/Bar", "component": "MeshRenderer"}},
        {"type": "MeshRenderer", "mesh": "box", "color": "#4aa8ff"}], scale=[0.6, 0.4, 0.8], tag="ball", children=[
        obj("Cab", [0, 0.75, -0.1], [{"type": "MeshRenderer", "mesh": "box", "color": "#ffffff"}], scale=[0.8, 0.6, 0.5]),
        obj("WheelL", [-0.55, -0.4, 0.25], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#333333"}], scale=[0.15, 0.5, 0.4], rot=[0, 0, 90]),
        obj("WheelR", [0.55, -0.4, 0.25], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#333333"}], scale=[0.15, 0.5, 0.4], rot=[0, 0, 90])])
    flagman = obj("FlagMan", [2.5, 0.45, 9], [
        {"type": "BoxCollider"}, {"type": "Rigidbody", "isKinematic": True},
        {"type": "TriggerTarget", "TargetType": "MEN_FLAG"}], scale=[0.8, 0.9, 0.8], tag="hole", children=flag_man([0.8, 0.9, 0.8]) + [
        obj("Pole", [0.6, 0.9, 0], [{"type": "MeshRenderer", "mesh": "cylinder", "color": "#fafafa"}], scale=[0.06, 1.4, 0.06]),
        obj("Flag", [0.65, 2.0, 0], [{"type": "MeshRenderer", "mesh": "flag", "color": "#ff4d6d", "wave": 1}, palette("Goal")], scale=[0.9, 0.6, 1])])
    scene("Golf_07",
          [green("Yard", [0, 0, 5], [6, 13])] + rails(0, 5, 6, 13)
          + [wall("WallL", [-1.5, 0.5, 5], [3.0, 1.0, 0.4], "#e07a5f"), wall("WallR", [2.3, 0.5, 5], [1.4, 1.0, 0.4], "#e07a5f"), flagman]
          + scenery(7, 5),
          rover, par=1)

    # 8. A long dog-leg: three shots around two walls.
    scene("Golf_08",
          [green("Fairway", [0, 0, 8], [6, 19], cup=[2, 7])] + cup_hole([2, 0, 15]) + rails(0, 8, 6, 19)
          + [wall("WallA", [1.0, 0.35, 4.5], [4.0, 0.7, 0.4], "#e07a5f"), wall("WallB", [-1.0, 0.35, 10.5], [4.0, 0.7, 0.4], "#e07a5f")]
          + scenery(8, 5),
          ball([-2, 0.15, 0]), par=3, camera_pos=(0, 12, -9.5), camera_rot=(40, 0, 0))


if __name__ == "__main__":
    golf_settings()
    golf_ui()
    aim_arrow()
    courses()
