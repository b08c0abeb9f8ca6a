#!/usr/bin/env python3
"""Replays each hole's winning script in several processes and reports the holes whose runs end apart.

    python3 tools/replays_agree.py [--holes Hole_06,Golf_02] [--runs 3] [--workers 4]

Every run is a fresh process (each seeds its hashes its own way) playing tests/scripts/HOLE.jsonl with
--dump-objects; two runs agree when their end lines carry the same state, frame and stateBits (a digest of
every object's pose and velocity to the last bit). A hole whose runs do not all agree is listed with the
digests it ended on; so is a hole that did not end in a win.
Build first: dotnet build -c Release src/Tumbrix.Desktop
"""
import argparse, json, os, subprocess, sys, tempfile
from collections import Counter
from concurrent.futures import ThreadPoolExecutor

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DLL = os.path.join(ROOT, "src/Tumbrix.Desktop/bin/Release/net10.0/tumbrix.dll")
SCRIPTS = os.path.join(ROOT, "tests", "scripts")


def play(hole):
    with tempfile.TemporaryDirectory(prefix="tumbrix-agree-") as d:
        trace = os.path.join(d, "trace.jsonl")
        cmd = ["dotnet", DLL, "--headless", "--scene", hole, "--script", os.path.join(SCRIPTS, hole + ".jsonl"),
               "--trace", trace, "--dump-objects", "--data-dir", os.path.join(d, "data"), "--seed", "7", "--mute"]
        done = subprocess.run(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
        if done.returncode != 0 or not os.path.exists(trace):
            return "exit %d: %s" % (done.returncode, done.stderr.strip().splitlines()[-1:] or "")
        with open(trace, encoding="utf-8") as f:
            end = json.loads(f.read().splitlines()[-1])
        return "%s at frame %s, %s" % (end.get("state"), end.get("frame"), end.get("stateBits"))


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--holes", help="comma-separated scene names (default: every script in tests/scripts)")
    ap.add_argument("--runs", type=int, default=3)
    ap.add_argument("--workers", type=int, default=4)
    a = ap.parse_args()
    if not os.path.exists(DLL):
        sys.exit("build first: dotnet build -c Release src/Tumbrix.Desktop")
    holes = a.holes.split(",") if a.holes else sorted(f[:-6] for f in os.listdir(SCRIPTS) if f.endswith(".jsonl"))
    jobs = [h for h in holes for _ in range(a.runs)]
    with ThreadPoolExecutor(a.workers) as pool:
        ends = list(pool.map(play, jobs))
    by_hole = {}
    for hole, end in zip(jobs, ends):
        by_hole.setdefault(hole, []).append(end)
    apart = 0
    for hole in holes:
        seen = Counter(by_hole[hole])
        if len(seen) > 1 or not next(iter(seen)).startswith("Finish"):
            apart += len(seen) > 1
            print(hole + ":")
            for end, n in seen.most_common():
                print("  %d x %s" % (n, end))
    print("%d of %d holes ended apart in %d runs each" % (apart, len(holes), a.runs))
    return 1 if apart else 0


if __name__ == "__main__":
    sys.exit(main())
