#!/usr/bin/env python3
"""Plays every hole headless with random input and reports what went wrong.

    python3 tools/fuzz.py [--levels 1-72] [--seeds 5] [--frames 3000] [--out /tmp/fuzz]

Each play feeds a random script (drags, taps, several fingers, clicks on the game's buttons,
Escape) ending with a quiet stretch and one last shot, then reads the trace: a non-zero exit, an
error log line, an exception, a NaN in the objects' dump, or a hole still in play after the quiet
stretch whose last shot was not taken is reported with the command that repeats it.
Build first: dotnet build -c Release src/Tumbrix.Desktop
"""
import argparse, json, os, random, subprocess, sys
from concurrent.futures import ThreadPoolExecutor

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DLL = os.path.join(ROOT, "src/Tumbrix.Desktop/bin/Release/net10.0/tumbrix.dll")
BUTTONS = ["btn_Next", "btn_Replay", "btn_Skip", "btn_Close", "btn_Setting", "btn_Play",
           "btn_Win_Next", "btn_Win_Replay", "btn_Win_Skip", "btn_soundOn", "btn_soundOff",
           "btn_pause", "btn_nextHole", "btn_prevHole", "btn_loadHole", "ButtonClose", "ButtonNext",
           "ButtonBack", "ButtonLoad", "ButtonLoadLevel", "ButtonReplay", "ButtonPlay", "ButtonOn",
           "ButtonOff", "ButtonPause", "ButtonResume", "Button1", "Button2",
           # the settings' display page, the hole select and its scorecard, the help card, the ad stand-ins
           "btn_Display", "btn_displayBack", "btn_qualityLow", "btn_qualityHigh", "btn_sizeSmall",
           "btn_sizeNormal", "btn_sizeLarge", "btn_colourOn", "btn_colourOff", "btn_motionOn",
           "btn_motionOff", "btn_fps30", "btn_fps60", "btn_Holes", "btn_TabHoles", "btn_TabScorecard",
           "btn_PagePrev", "btn_PageNext", "btn_HolesBack", "btn_Hole_1", "btn_Hole_2", "btn_Hole_3",
           "btn_HelpClose", "btn_AdClose", "btn_RewardClose", "btn_AdPlay"]
CLOSE = ["btn_Close", "ButtonClose"]  # the settings' own close, on the core and the golf holes
W, H = 1080, 1920


def drag(rng, f, lines, x0, y0, x1, y1, steps, extra=None):
    for i in range(steps + 1):
        t = i / steps
        touch = [[round(x0 + (x1 - x0) * t, 1), round(y0 + (y1 - y0) * t, 1)]]
        if extra:
            touch += extra if isinstance(extra[0], list) else [extra]
        lines.append({"f": f + i, "t": touch})
    lines.append({"f": f + steps + rng.randint(1, 4), "t": []})
    return f + steps + 5


# Keys a player mashes (no Ctrl+Q: it quits), the gamepad's buttons among them.
KEYS = ["Space", "Return", "Escape", "R", "M", "H", "Slash", "F5", "Tab", "LeftArrow", "RightArrow",
        "UpArrow", "DownArrow", "Mouse1", "LeftShift", "GamepadA", "GamepadB", "GamepadStart",
        "GamepadLeft", "GamepadRight", "GamepadUp", "GamepadDown"]
HOLD = ["Space", "LeftArrow", "RightArrow", "LeftShift", "GamepadA", "Return", "UpArrow"]


def devices(rng, f, lines):
    """Keys pressed and held, the wheel and a gamepad's sticks and triggers, alone or under a drag."""
    kind = rng.choice(["mash", "hold", "wheel", "pad", "shot+keys", "hand"])
    if kind == "hand":  # three to five fingers at once, some resting, one dragging; they lift one by one
        rest = [[round(rng.uniform(0, W), 1), round(rng.uniform(0, H), 1)] for _ in range(rng.randint(2, 4))]
        end = drag(rng, f, lines, rng.uniform(0, W), rng.uniform(0, H), rng.uniform(0, W), rng.uniform(0, H),
                   rng.randint(5, 30), rest)
        for k in range(len(rest), 0, -1):  # the drag's finger lifted first, then the others one at a time
            lines.append({"f": end + 2 * (len(rest) - k) + 1, "t": rest[:k - 1] if k > 1 else []})
        return end + 2 * len(rest) + 4
    if kind == "mash":
        for i in range(rng.randint(1, 12)):
            lines.append({"f": f + i * rng.choice([1, 1, 2, 7]), "key": rng.choice(KEYS)})
        return f + 90
    if kind == "hold":
        held = rng.sample(HOLD, rng.randint(1, 3))
        n = rng.randint(1, 200)
        lines.append({"f": f, "hold": held})
        lines.append({"f": f + n, "hold": []})
        return f + n + 2
    if kind == "wheel":
        for i in range(rng.randint(1, 8)):
            lines.append({"f": f + i, "wheel": rng.choice([-3, -1, 1, 2, 0.5])})
        return f + 10
    if kind == "pad":
        n = rng.randint(5, 120)
        axes = {a: round(rng.uniform(-1, 1), 2) for a in rng.sample(["lx", "ly", "rx", "ry"], 2)}
        axes.update({t: round(rng.random(), 2) for t in rng.sample(["lt", "rt"], rng.randint(0, 2))})
        lines.append({"f": f, "pad": axes})
        lines.append({"f": f + n, "pad": {}})
        return f + n + 2
    # a shot with keys in the middle of it: R, Escape, M, Space while the finger is down or just after
    x0, y0 = rng.uniform(200, 880) * W / 1080, rng.uniform(300, 1100) * H / 1920
    end = drag(rng, f, lines, x0, y0, x0 + rng.uniform(-300, 300), y0 - rng.uniform(100, 600), rng.randint(5, 20))
    for _ in range(rng.randint(1, 3)):
        lines.append({"f": rng.randint(f, end + 60), "key": rng.choice(KEYS)})
    return end + 60


def script(rng, frames, quiet, last_shot=True, size=(1080, 1920), keys=False):
    global W, H
    W, H = size
    sx, sy = W / 1080, H / 1920  # the shots below are laid out for the tall 1080 x 1920 screen
    lines, f = [], rng.randint(130, 260)
    end = frames - quiet
    while f < end:
        kind = rng.choices(["shot", "drag", "tap", "click", "escape", "fingers", "wild", "devices"],
                           [6, 3, 2, 2, 1, 1, 1, 4 if keys else 0])[0]
        if kind == "devices":
            f = devices(rng, f, lines)
        elif kind == "shot":  # a pull back from the lower half, as a player aims
            x0, y0 = rng.uniform(200, 880) * sx, rng.uniform(300, 1100) * sy
            f = drag(rng, f, lines, x0, y0, x0 + rng.uniform(-500, 500) * sx, y0 - rng.uniform(50, 700) * sy,
                     rng.randint(3, 30))
        elif kind == "drag":
            f = drag(rng, f, lines, rng.uniform(0, W), rng.uniform(0, H), rng.uniform(0, W),
                     rng.uniform(0, H), rng.randint(1, 40))
        elif kind == "tap":
            f = drag(rng, f, lines, rng.uniform(0, W), rng.uniform(0, H), rng.uniform(0, W),
                     rng.uniform(0, H), 1)
        elif kind == "click" and rng.random() < 0.3:  # a screen first, then one of its buttons
            lines.append({"f": f, "key": rng.choice(["Escape", "H"])})
            lines.append({"f": f + rng.choice([1, 3, 20]), "click": rng.choice(["btn_Display", "btn_Holes"])})
            lines.append({"f": f + 25, "click": rng.choice(BUTTONS)})
            # one click a frame: a script's clicks in the same frame are one press
            lines += [{"f": f + 60 + 3 * i, "click": c} for i, c in enumerate(["btn_HolesBack", "btn_displayBack", "btn_HelpClose"] + CLOSE)]
            lines += [{"f": f + 80 + 3 * i, "click": c} for i, c in enumerate(CLOSE)]
            f += 90
        elif kind in ("click", "escape"):
            button = rng.choice(BUTTONS)
            lines.append({"f": f, "click": button} if kind == "click" else {"f": f, "key": "Escape"})
            if kind == "escape" or button in ("btn_Setting", "btn_pause"):  # closed again
                for later in (rng.choice([1, 2, 30]), 60):  # the first may come before it is up
                    lines += [{"f": f + later + 3 * i, "click": c} for i, c in enumerate(CLOSE)]
            f += 2
        elif kind == "fingers":
            f = drag(rng, f, lines, rng.uniform(0, W), rng.uniform(0, H), rng.uniform(0, W),
                     rng.uniform(0, H), rng.randint(5, 30), [rng.uniform(0, W), rng.uniform(0, H)])
        else:  # off screen and the edges
            f = drag(rng, f, lines, rng.choice([-50, 0, W, W + 80]), rng.choice([-50, 0, H, H + 80]),
                     rng.uniform(-200, W + 200), rng.uniform(-200, H + 200), rng.randint(1, 10))
        f += rng.choice([0, 1, 5, 20, 60, 120, 240])
    if keys:  # whatever is still held lets go before the quiet stretch
        lines += [{"f": end, "hold": []}, {"f": end, "pad": {}}]
    lines += [{"f": end + later + 3 * i, "click": c} for later in (100, 200)
              for i, c in enumerate(["btn_HolesBack", "btn_displayBack", "btn_HelpClose"] + CLOSE)]
    lines.sort(key=lambda l: l["f"])
    # the last shot, after the quiet stretch: a hole still in play must take it
    last = frames - 60
    if last_shot:
        drag(rng, last, lines, 540 * sx, 800 * sy, 540 * sx, 500 * sy, 10)
    return lines, last


def play(level, seed, frames, out, screen=None, still=False, keys=False):
    rng = random.Random(level * 1000 + seed)
    size = tuple(int(v) for v in screen.split("x")) if screen else (1080, 1920)
    lines, last = script(rng, frames, 900, not still, size, keys)
    tag = f"L{level:02d}-s{seed}" + (f"-{screen}" if screen else "") + ("-keys" if keys else "")
    sp, tp, dd = (os.path.join(out, tag + s) for s in (".jsonl", ".trace.jsonl", ".data"))
    with open(sp, "w") as fh:
        fh.writelines(json.dumps(l) + "\n" for l in lines)
    cmd = ["dotnet", DLL, "--headless", "--level", str(level), "--frames", str(frames), "--script", sp,
           "--trace", tp, "--data-dir", dd, "--seed", str(seed), "--dump-objects", "--mute"]
    if screen:
        cmd += ["--screen", screen]
    try:
        p = subprocess.run(cmd, capture_output=True, text=True, timeout=600)
        rc, err = p.returncode, p.stderr
    except subprocess.TimeoutExpired:
        rc, err = "timeout", ""
    faults = []
    if rc != 0:
        faults.append(f"exit {rc}: {err.strip()[-300:]}")
    events, endline = [], None
    if os.path.exists(tp):
        for raw in open(tp, errors="replace"):
            try:
                e = json.loads(raw)
            except ValueError:
                if "NaN" in raw or "Infinity" in raw:
                    faults.append("non-finite number in the trace")
                else:
                    faults.append("unreadable trace line: " + raw[:120])
                continue
            if e.get("event") == "end":
                endline = e
            events.append(e)
    for e in events:
        msg = str(e.get("message", ""))
        if "no visible UI element named" in msg:  # a random click on a button not on screen
            continue
        if e.get("event") == "log" and (e.get("level") == "error" or "xception" in msg):
            faults.append(f"f{e['frame']} {e.get('level')}: {msg[:300]}")
    # Input a UI element takes never reaches the game: no touch or stroke of the game in the
    # frames of a click on an element, nor while the settings popup is up over the hole.
    clicked, settings_open = set(), False
    # A press that starts off the screen (a script can, a mouse cannot) is not checked against the
    # settings: no element is under it to take it.
    # The game reads a press at its next physics step, so every frame of such a press counts, and
    # the one after its release.
    off_screen, down, since = set(), False, None
    for l in lines:
        t = l.get("t")
        if t is None:
            continue
        if t and not down and any(x < 0 or x >= W or y < 0 or y >= H for x, y in t):
            since = l["f"]
        if not t and since is not None:
            off_screen.update(range(since, l["f"] + 2))
            since = None
        down = bool(t)
    for e in events:
        if e.get("event") == "click" and e.get("name") != "Joystick":  # the aim meter's stick shoots on its release
            clicked.update((e["frame"] - 1, e["frame"]))
    for e in events:
        if e.get("event") == "popup" and e.get("name") == "settings":
            settings_open = e.get("open") is True
        if e.get("event") in ("OnStartTouch", "OnStartStroke"):
            if settings_open and e["frame"] not in off_screen:
                faults.append(f"f{e['frame']} {e['event']} while the settings popup is open")
            elif e["frame"] in clicked:
                faults.append(f"f{e['frame']} {e['event']} in the frame of a click on a UI element")
        if e.get("event") == "scene":
            settings_open = False
    # Every outcome is shown: a win or a loss brings up its popup (or the golf end panel) unless
    # the hole is left first (restart, a hole chosen, Next).
    outcome = None
    for e in events:
        if e.get("event") in ("OnGameWin", "OnGameLose") and outcome is None:
            outcome = e
        elif e.get("event") in ("scene", "GolfEndPanel") or (e.get("event") == "popup" and e.get("name") == "endgame"):
            outcome = None
    if outcome is not None and endline is not None and endline["frame"] - outcome["frame"] > 600 and not any(
            e.get("event") == "quit" for e in events):
        faults.append(f"f{outcome['frame']} {outcome['event']} and no end popup shown by the last frame")
    # QUIT in the settings (reached with the keys) ends the run as the player asked
    quit = any(e.get("event") == "quit" for e in events)
    if endline is None:
        faults.append("no end line")
    else:
        for o in endline.get("objects", []):
            for k in ("position", "rotation"):
                if any(v != v or v in (float("inf"), float("-inf")) for v in o.get(k, [])):
                    faults.append(f"{k} of {o.get('path')} not finite")
        # A steered object (rover, turtle, walker) set off drives on until its fuel runs out (40 s of play,
        # paused under the settings and the help card): the runs without --still check that it ends.
        driving = False
        for e in events:
            if e.get("event") == "SteerStart":
                driving = True
            elif e.get("event") == "scene":
                driving = False
        if still and not quit and not driving and endline.get("state") == "Playing":
            # after the quiet stretch a body in play is at rest on the course, or the hole is over
            for o in endline.get("objects", []):
                v, pos = o.get("velocity", [0, 0, 0]), o["position"]
                if any(c["type"] in ("Rigidbody", "Rigidbody2D") for c in o["components"]) and o["active"] \
                        and (max(map(abs, v)) > 0.2 or pos[1] < -5):
                    faults.append(f"{o['path']} at {pos} moving {v} after the quiet stretch, hole in play")
        if not still and not quit and endline.get("state") == "Playing":
            touched = any(e.get("event") in ("OnStartTouch", "OnStartStroke", "OnGameWin", "OnGameLose")
                          and e["frame"] >= last for e in events)
            if not touched:
                faults.append(f"still in play at the end of {endline.get('scene')} and the last shot was not taken")
    return tag, " ".join(cmd), faults, endline and endline.get("scene"), endline and endline.get("state")


def hole_count():
    """The catalogue's size, as the game itself reports it for a hole past the last."""
    p = subprocess.run(["dotnet", DLL, "--headless", "--level", "999999", "--frames", "1", "--mute"],
                       capture_output=True, text=True, timeout=300)
    for word in reversed((p.stdout + p.stderr).split("the game has ")[-1:]):
        head = word.split()[0] if word.split() else ""
        if head.isdigit():
            return int(head)
    return 33


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--levels", help="holes to play, e.g. 5 or 1-20 (default: every hole)")
    ap.add_argument("--seeds", type=int, default=5)
    ap.add_argument("--first-seed", type=int, default=1, help="seeds run from this one on")
    ap.add_argument("--frames", type=int, default=3000)
    ap.add_argument("--out", default="/tmp/fuzz")
    ap.add_argument("--jobs", type=int, default=os.cpu_count())
    ap.add_argument("--still", action="store_true",
                    help="no last shot: check instead that what is in play has come to rest")
    ap.add_argument("--screen", help="headless screen size, e.g. 1920x1080 for a wide window")
    ap.add_argument("--keys", action="store_true",
                    help="also mash and hold keys (R, M, Space, arrows, Return...), turn the wheel and use a gamepad")
    a = ap.parse_args()
    lo, _, hi = (a.levels or f"1-{hole_count()}").partition("-")
    levels = range(int(lo), int(hi or lo) + 1)
    os.makedirs(a.out, exist_ok=True)
    jobs = [(l, s) for l in levels for s in range(a.first_seed, a.first_seed + a.seeds)]
    bad = 0
    with ThreadPoolExecutor(a.jobs) as ex:
        for tag, cmd, faults, scene, state in ex.map(lambda j: play(*j, a.frames, a.out, a.screen, a.still, a.keys), jobs):
            print(f"{tag} {scene} {state} {'OK' if not faults else 'FAULT'}", flush=True)
            if faults:
                bad += 1
                for f in dict.fromkeys(faults):
                    print("   ", f)
                print("    repeat:", cmd)
    print(f"{bad} of {len(jobs)} plays went wrong")
    return 1 if bad else 0


if __name__ == "__main__":
    sys.exit(main())
