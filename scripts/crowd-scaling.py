#!/usr/bin/env python3
"""Headless crowd scaling: the crowded field with 10,000, 30,000 and 100,000 bacteria, each run's steady-state median
frame time and its teardown, interleaved over several rounds (so a busy machine weighs on every size alike), and the
medians with the ratios to the 10,000. BEFORE=path/to/Petri.Bench.dll adds an older build to every round; NOW=path
measures that build instead of building this tree (so that a rebuild during the run changes nothing).

    python3 scripts/crowd-scaling.py [rounds] [seconds]
"""
import os
import re
import statistics
import subprocess
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
ROUNDS = int(sys.argv[1]) if len(sys.argv) > 1 else 3
SECONDS = sys.argv[2] if len(sys.argv) > 2 else "20"
SIZES = [10000, 30000, 100000]

if not os.environ.get("NOW"):
    subprocess.run(["dotnet", "build", os.path.join(ROOT, "bench/Petri.Bench"), "-c", "Release", "-v", "q", "-nologo"],
                   check=True, stdout=subprocess.DEVNULL)
builds = {"now": os.environ.get("NOW") or os.path.join(ROOT, "bench/Petri.Bench/bin/Release/net10.0/Petri.Bench.dll")}
if os.environ.get("BEFORE"):
    builds = {"before": os.environ["BEFORE"], **builds}

frame = {(b, n): [] for b in builds for n in SIZES}
teardown = {(b, n): [] for b in builds for n in SIZES}
for r in range(ROUNDS):
    for n in SIZES:
        for b, dll in builds.items():
            out = subprocess.run(["dotnet", dll, "field", SECONDS, "--bacteria", str(n)], check=True,
                                 capture_output=True, text=True).stdout
            med = float(re.search(r"steady state: \d+ frames, median ([\d.]+) ms", out).group(1))
            frame[(b, n)].append(med)
            m = re.search(r"teardown: ([\d.]+) ms", out)
            if m:
                teardown[(b, n)].append(float(m.group(1)))
            print(f"round {r + 1} {b:6} {n:6} bacteria: median frame {med:.3f} ms, teardown {m.group(1) if m else '?'} ms",
                  flush=True)

print(f"\nmedians of {ROUNDS} rounds, {SECONDS} s of game time each")
for b in builds:
    base = statistics.median(frame[(b, SIZES[0])])
    for n in SIZES:
        f = statistics.median(frame[(b, n)])
        t = statistics.median(teardown[(b, n)]) if teardown[(b, n)] else float("nan")
        print(f"  {b:6} {n:6} bacteria: frame {f:.3f} ms ({f / base:.2f}x the {SIZES[0]}), teardown {t:.1f} ms")
