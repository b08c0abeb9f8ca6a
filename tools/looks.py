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
