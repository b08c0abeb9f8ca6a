"""The models of the objects that are played on more than one hole (the egg, the house, the
football, the golf club), so each looks the same wherever it turns up. Each function returns the
object's visible parts, sized and placed for the hole that asks; the colliders, bodies and the
parts a rule pushes at stay with the hole's own object.
"""


def _part(name, mesh, pos, scale, color, rot=None, children=None, emission=None):
    r = {"type": "MeshRenderer", "mesh": mesh, "color": color}
    if emission: r["emission"] = emission
    o = {"name": name, "position": [round(v, 4) for v in pos]}
    if rot: o["rotation"] = list(rot)
    o["scale"] = [round(v, 4) for v in scale]
    o["components"] = [r]
    if children: o["children"] = children
    return o


def egg(height, bottom=0.0):
    """Child 0 the whole shell, child 1 the cracked egg (hidden until it breaks), the last child its shine."""
    k = height / 0.42

    def at(x, y, z): return (x * k, bottom + y * k, z * k)

    def size(x, y, z): return (x * k, y * k, z * k)
    return [
        _part("Shell", "sphere", at(0, 0.21, 0), size(0.32, 0.42, 0.32), "#fff6e6"),
        {"name": "Cracked", "position": [0, 0, 0], "active": False, "components": [], "children": [
            _part("Yolk", "sphere", at(0, 0.03, 0), size(0.22, 0.06, 0.22), "#ffc21a", emission="#402800"),
            _part("White", "cylinder", at(0, 0.01, 0), size(0.5, 0.01, 0.45), "#fbfbf6"),
            _part("ShellA", "sphere", at(-0.14, 0.06, 0.05), size(0.16, 0.1, 0.16), "#fff6e6"),
            _part("ShellB", "sphere", at(0.15, 0.06, -0.04), size(0.14, 0.09, 0.14), "#fff6e6")]},
        _part("Shine", "sphere", at(-0.06, 0.3, -0.1), size(0.06, 0.1, 0.04), "#fafafa")]


def house(width, walls, bottom=0.0):
    """A cottage: walls `width` square and `walls` tall, a red pitched roof with a chimney, a door
    and two windows on its front (-z). The point a push tips it at is the hole's own child."""
    w, h = width, walls
    roof = 0.66 * w
    return [
        _part("Walls", "box", (0, bottom + h / 2, 0), (w, h, w), "#f3e6c8"),
        _part("Door", "box", (0, bottom + 0.35 * h, -w / 2 - 0.005), (0.26 * w, 0.58 * h, 0.02), "#8a5a2b", children=[
            _part("Knob", "sphere", (0.3, 0, -1), (0.12, 0.07, 0.8), "#f2b632")]),
        _part("RoofL", "box", (-0.27 * w, bottom + h + 0.18 * w, 0), (roof, 0.08 * w, 1.12 * w), "#d94a3d", rot=(0, 0, 40)),
        _part("RoofR", "box", (0.27 * w, bottom + h + 0.18 * w, 0), (roof, 0.08 * w, 1.12 * w), "#d94a3d", rot=(0, 0, -40)),
        # The gable ends under the roof, in three steps so that none shows through the slopes.
        _part("Gable", "box", (0, bottom + h + 0.03 * w, 0), (0.8 * w, 0.06 * w, 0.98 * w), "#f3e6c8"),
        _part("GableMid", "box", (0, bottom + h + 0.11 * w, 0), (0.56 * w, 0.1 * w, 0.98 * w), "#f3e6c8"),
        _part("GableTop", "box", (0, bottom + h + 0.21 * w, 0), (0.3 * w, 0.1 * w, 0.98 * w), "#f3e6c8"),
        _part("Chimney", "box", (0.26 * w, bottom + h + 0.4 * w, 0.2 * w), (0.14 * w, 0.3 * w, 0.14 * w), "#9b4a3a"),
        _part("WindowL", "box", (-0.3 * w, bottom + 0.62 * h, -w / 2 - 0.005), (0.2 * w, 0.25 * h, 0.02), "#8fd3ff", emission="#102030"),
        _part("WindowR", "box", (0.3 * w, bottom + 0.62 * h, -w / 2 - 0.005), (0.2 * w, 0.25 * h, 0.02), "#8fd3ff", emission="#102030")]


def football(radius):
    """A white leather ball with black patches, centred on its object."""
    r = radius
    patches = [(0, 1, 0), (0, -1, 0), (1, 0, 0), (-1, 0, 0), (0, 0, 1), (0, 0, -1), (0.6, 0.6, 0.5), (-0.6, -0.6, -0.5)]
    return [_part("Leather", "sphere", (0, 0, 0), (2 * r, 2 * r, 2 * r), "#fafafa")] + \
        [_part(f"Patch{i}", "sphere", (x * 0.86 * r, y * 0.86 * r, z * 0.86 * r), (0.6 * r, 0.6 * r, 0.6 * r), "#222222")
         for i, (x, y, z) in enumerate(patches)]


def club(length, head, centre_y):
    """A golf club along the object's y axis: child 0 the shaft, whose child 0 is the head at
    `head` (where a throw lands its push), then the grip at the top."""
    hx, hy, hz = head
    top = centre_y + length / 2
    return [
        {"name": "Shaft", "position": [0, 0, 0], "components": [], "children": [
            _part("Head", "box", (hx, hy, hz), (0.2 * length / 1.3 + 0.05, 0.12, 0.13), "#546e7a"),
            _part("Rod", "cylinder", (0, centre_y, 0), (0.05, length / 2, 0.05), "#aeb7c2")]},
        _part("Grip", "cylinder", (0, top - 0.16 * length, 0), (0.08, 0.14 * length, 0.08), "#2d2f36")]


def _rot_track(path, a, b, length):
    return {"path": path, "property": "Rotation", "ease": "InOutSine", "keys": [
        {"time": 0, "value": [a, 0, 0]}, {"time": length / 2, "value": [b, 0, 0]}, {"time": length, "value": [a, 0, 0]}]}


def drunk_man(bottom=0.0, prefix=""):
    """The drunk man, 1.8 tall, facing +z (the way a walker goes), standing on `bottom`, and the tracks of his staggering walk (legs,
    arms, a sway of the whole torso) for an animator on the object whose children start at `prefix`."""
    y = bottom + 0.9
    parts = [
        _part("LegL", "capsule", (-0.13, y - 0.5, 0), (0.18, 0.4, 0.18), "#3b4a6b"),
        _part("LegR", "capsule", (0.13, y - 0.5, 0), (0.18, 0.4, 0.18), "#3b4a6b"),
        {"name": "Torso", "position": [0, round(y + 0.15, 4), 0], "components": [], "children": [
            _part("Shirt", "capsule", (0, 0, 0), (0.5, 0.42, 0.34), "#e76f51"),
            _part("Belly", "sphere", (0, -0.08, 0.1), (0.44, 0.4, 0.3), "#e76f51"),
            _part("ArmL", "capsule", (-0.33, 0.0, 0), (0.14, 0.36, 0.14), "#f1c27d"),
            _part("ArmR", "capsule", (0.33, 0.0, 0), (0.14, 0.36, 0.14), "#f1c27d"),
            _part("Head", "sphere", (0, 0.55, 0), (0.36, 0.38, 0.36), "#f1c27d"),
            _part("Nose", "sphere", (0, 0.55, 0.18), (0.1, 0.09, 0.09), "#e05a5a", emission="#300808"),
            _part("Hat", "cylinder", (0, 0.78, 0), (0.3, 0.08, 0.3), "#5c4033", rot=(0, 0, 12)),
            _part("Bottle", "cylinder", (0.42, -0.28, 0.05), (0.08, 0.14, 0.08), "#2a9d8f")]}]
    p = prefix
    walk = [_rot_track(p + "LegL", -28, 28, 0.6), _rot_track(p + "LegR", 28, -28, 0.6),
            _rot_track(p + "Torso/ArmL", 24, -24, 0.6), _rot_track(p + "Torso/ArmR", -24, 24, 0.6),
            {"path": p + "Torso", "property": "Rotation", "ease": "InOutSine", "keys": [
                {"time": 0, "value": [0, 0, -9]}, {"time": 0.3, "value": [0, 0, 9]}, {"time": 0.6, "value": [0, 0, -9]}]}]
    return parts, walk


def horse(prefix=""):
    """A saddled horse facing +z, its body 0.95 above the ground it stands on, and the tracks of its
    gallop and of its jump for an animator on the object whose children start at `prefix`."""
    def leg(n, x, z):
        return {"name": n, "position": [x, -0.15, z], "components": [], "children": [
            _part("Shin", "box", (0, -0.35, 0), (0.16, 0.7, 0.16), "#8b5a2b"),
            _part("Hoof", "box", (0, -0.72, 0), (0.18, 0.08, 0.2), "#2b2b2b")]}
    parts = [
        _part("Body", "box", (0, 0.1, 0), (0.6, 0.55, 1.4), "#a0522d"),
        {"name": "Neck", "position": [0, 0.35, 0.65], "rotation": [-35, 0, 0], "components": [], "children": [
            _part("NeckBox", "box", (0, 0.3, 0), (0.28, 0.7, 0.3), "#a0522d"),
            _part("HeadBox", "box", (0, 0.62, 0.22), (0.26, 0.26, 0.55), "#a0522d", rot=(35, 0, 0)),
            _part("Mane", "box", (0, 0.35, -0.16), (0.08, 0.7, 0.08), "#3b2314"),
            _part("EyeL", "sphere", (-0.14, 0.7, 0.2), (0.05, 0.05, 0.05), "#111111"),
            _part("EyeR", "sphere", (0.14, 0.7, 0.2), (0.05, 0.05, 0.05), "#111111")]},
        _part("Tail", "box", (0, 0.15, -0.78), (0.1, 0.5, 0.1), "#3b2314", rot=(30, 0, 0)),
        _part("Saddle", "box", (0, 0.4, -0.05), (0.62, 0.08, 0.45), "#c0392b"),
        leg("LegFL", -0.2, 0.55), leg("LegFR", 0.2, 0.55), leg("LegBL", -0.2, -0.55), leg("LegBR", 0.2, -0.55)]
    p = prefix
    gallop = [_rot_track(p + "LegFL", -30, 30, 0.4), _rot_track(p + "LegBR", -30, 30, 0.4),
              _rot_track(p + "LegFR", 30, -30, 0.4), _rot_track(p + "LegBL", 30, -30, 0.4),
              _rot_track(p + "Neck", -35, -28, 0.4)]
    jump = [{"path": p + leg_, "property": "Rotation", "keys": [{"time": 0, "value": [0, 0, 0]}, {"time": 0.25, "value": [a, 0, 0]}, {"time": 0.5, "value": [0, 0, 0]}]}
            for leg_, a in [("LegFL", -55), ("LegFR", -55), ("LegBL", 45), ("LegBR", 45)]]
    return parts, gallop, jump
