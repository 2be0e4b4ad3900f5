#!/usr/bin/env python3
"""What a game left open for hours costs, beside its yardstick, a minimal Raylib-cs program (bench/Petri.DrawBaseline:
3,000 quads at the same 60 fps cap), measured side by side: every round runs the yardstick, this build and (with
BEFORE_DLL=path/to/petri.dll) an older one, one after another in the same virtual display with openbox.

  wake-ups  voluntary context switches of the main thread a second, and cores (user + system time), over SECONDS
            from 5 s after the window shows; the game plays itself (--autoplay), in front
  idle      the game in front with no input at all: cores and wake-ups over SECONDS from 22 s after it shows (the
            low-power idle mode starts after 20 s)
  memory    resident memory (VmRSS) and its peak (VmHWM) after AUTOPLAY seconds of the same runs as the wake-ups
  startup   launch -> first frame, from outside (from just before the launch to the moment the line is printed) and
            as the program counts it from its own process start; warm sprite cache, a fresh data folder each start

Every window is closed the way a player closes it (Alt+F4 through openbox). Prints each measurement and the medians.

  python3 scripts/long-run.py [--rounds 3] [--seconds 20] [--autoplay 120] [--starts 5] [--only wake-ups,idle,startup]

GAME_DLL=path measures that build as "now" instead of building this tree (so that a rebuild meanwhile changes nothing).
"""
import argparse
import os
import re
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.environ.get("GAME_DLL") or os.path.join(ROOT, "src/Petri.Desktop/bin/Release/net10.0/petri.dll")
BASELINE = os.path.join(ROOT, "bench/Petri.DrawBaseline/bin/Release/net10.0/Petri.DrawBaseline.dll")
TICKS = os.sysconf("SC_CLK_TCK")


def start_display():
    r, w = os.pipe()
    xvfb = subprocess.Popen(["Xvfb", "-displayfd", str(w), "-screen", "0", "1280x1280x24", "-nolisten", "tcp", "-noreset"],
                            pass_fds=[w], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    os.close(w)
    number = os.read(r, 16).decode().strip()
    os.close(r)
    env = dict(os.environ, DISPLAY=":" + number)
    wm = subprocess.Popen(["openbox"], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    for _ in range(100):
        if "window" in subprocess.run(["xprop", "-root", "_NET_SUPPORTING_WM_CHECK"], env=env, capture_output=True, text=True).stdout:
            break
        time.sleep(0.05)
    return xvfb, wm, env


def main_thread(pid):
    """(voluntary context switches of the main thread, CPU ticks of the process)."""
    with open(f"/proc/{pid}/task/{pid}/status") as f:
        switches = int(re.search(r"^voluntary_ctxt_switches:\s+(\d+)", f.read(), re.M).group(1))
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return switches, int(fields[11]) + int(fields[12])


def memory(pid):
    with open(f"/proc/{pid}/status") as f:
        text = f.read()
    return tuple(int(re.search(rf"^{k}:\s+(\d+) kB", text, re.M).group(1)) / 1024 for k in ("VmRSS", "VmHWM"))


def window_of(pid, env):
    out = subprocess.run(["xdotool", "search", "--sync", "--onlyvisible", "--pid", str(pid), "--name", "."],
                         env=env, capture_output=True, text=True, timeout=60).stdout.split()
    return out[0]


def close(proc, window, env):
    subprocess.run(["xdotool", "windowactivate", "--sync", window, "key", "alt+F4"], env=env, capture_output=True)
    try:
        proc.wait(timeout=20)
        return True
    except subprocess.TimeoutExpired:
        proc.kill()
        proc.wait()
        return False


def sample(pid, seconds):
    s0, t0 = main_thread(pid)
    w0 = time.monotonic()
    time.sleep(seconds)
    s1, t1 = main_thread(pid)
    wall = time.monotonic() - w0
    return (s1 - s0) / wall, (t1 - t0) / TICKS / wall


def launch(kind, dll, env, cache, extra):
    data = tempfile.mkdtemp(prefix="petri-long-")
    if kind == "yardstick":
        cmd = ["dotnet", BASELINE, "1000000", "--fps", "60"]
    else:
        cmd = ["dotnet", dll, "--data-dir", data, "--quiet", *extra]
    proc = subprocess.Popen(cmd, env=dict(env, PETRI_CACHE_DIR=cache), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    return proc, data


def play(kind, dll, env, cache, seconds, autoplay, idle):
    """One run: wake-ups and cores from 5 s after the window shows (or from 22 s, idle), memory at the end."""
    proc, data = launch(kind, dll, env, cache, [] if idle or kind == "yardstick" else ["--autoplay"])
    try:
        window = window_of(proc.pid, env)
        subprocess.run(["xdotool", "windowactivate", "--sync", window], env=env, capture_output=True)
        shown = time.monotonic()
        time.sleep(22 if idle else 5)
        wake, cores = sample(proc.pid, seconds)
        rss = peak = None
        if not idle:
            time.sleep(max(0.0, autoplay - (time.monotonic() - shown)))
            rss, peak = memory(proc.pid)
        closed = close(proc, window, env)
        log = os.path.join(data, "petri.log")
        summary = ""
        if os.path.exists(log):
            m = re.findall(r"Frames: .*", open(log).read())
            summary = m[-1] if m else ""
        return {"wake": wake, "cores": cores, "rss": rss, "peak": peak, "closed": closed, "summary": summary}
    finally:
        if proc.poll() is None:
            proc.kill()
        shutil.rmtree(data, ignore_errors=True)


def first_frame(kind, dll, env, cache):
    data = tempfile.mkdtemp(prefix="petri-start-")
    cmd = ["dotnet", BASELINE, "1", "--quads", "0"] if kind == "yardstick" else ["dotnet", dll, "--frames", "1", "--verbose", "--data-dir", data]
    t0 = time.monotonic()
    proc = subprocess.Popen(cmd, env=dict(env, PETRI_CACHE_DIR=cache), stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    outside = inside = None
    for line in proc.stdout:
        m = re.search(r"First frame shown (\d+) ms", line)
        if m and outside is None:
            outside = (time.monotonic() - t0) * 1000
            inside = float(m.group(1))
    proc.wait()
    shutil.rmtree(data, ignore_errors=True)
    return outside, inside


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--rounds", type=int, default=3)
    ap.add_argument("--seconds", type=float, default=20)
    ap.add_argument("--autoplay", type=float, default=120)
    ap.add_argument("--starts", type=int, default=5)
    ap.add_argument("--only", default="wake-ups,idle,startup")
    a = ap.parse_args()
    only = set(a.only.split(","))
    if not os.environ.get("GAME_DLL"):
        subprocess.run(["dotnet", "build", os.path.join(ROOT, "Petri.slnx"), "-c", "Release", "-v", "q", "-nologo"], check=True,
                       stdout=subprocess.DEVNULL)
    games = {"now": GAME}
    if os.environ.get("BEFORE_DLL"):
        games = {"before": os.environ["BEFORE_DLL"], **games}
    kinds = [("yardstick", None)] + list(games.items())

    xvfb, wm, env = start_display()
    # One cache folder a build: a build keeps only its own painted sprites there and drops any other's.
    cache_root = tempfile.mkdtemp(prefix="petri-cache-")
    caches = {name: os.path.join(cache_root, name) for name, _ in kinds}
    results = {}
    try:
        for name, dll in games.items():  # paint the sprite cache once, so every start below is warm
            first_frame(name, dll, env, caches[name])
        for r in range(a.rounds):
            for name, dll in kinds:
                if "wake-ups" in only or "memory" in only:
                    res = play(name, dll, env, caches[name], a.seconds, a.autoplay, idle=False)
                    results.setdefault((name, "play"), []).append(res)
                    print(f"round {r + 1} {name:9} playing: {res['wake']:6.0f} wake-ups/s, {res['cores']:.2f} cores, "
                          f"{res['rss']:.0f} MB resident (peak {res['peak']:.0f}) after {a.autoplay:.0f} s"
                          f"{'' if res['closed'] else ' (did not close: killed)'} {res['summary']}", flush=True)
                if "idle" in only and name != "yardstick":
                    res = play(name, dll, env, caches[name], a.seconds, a.autoplay, idle=True)
                    results.setdefault((name, "idle"), []).append(res)
                    print(f"round {r + 1} {name:9} left alone: {res['wake']:6.0f} wake-ups/s, {res['cores']:.2f} cores"
                          f"{'' if res['closed'] else ' (did not close: killed)'} {res['summary']}", flush=True)
            if "startup" in only:
                for _ in range(a.starts):
                    for name, dll in kinds:
                        outside, inside = first_frame(name, dll, env, caches[name])
                        results.setdefault((name, "start"), []).append((outside, inside))
                        print(f"round {r + 1} {name:9} first frame: {outside:.0f} ms from outside, {inside:.0f} ms counted inside", flush=True)
    finally:
        wm.terminate()
        xvfb.terminate()
        shutil.rmtree(cache_root, ignore_errors=True)

    med = statistics.median
    print(f"\nmedians of {a.rounds} rounds ({os.cpu_count()} cores; other work on the machine weighs on every program alike)")
    base = results.get(("yardstick", "play"))
    for name, _ in kinds:
        if (name, "play") in results:
            p = results[(name, "play")]
            line = (f"  {name:9} playing: {med(x['wake'] for x in p):5.0f} wake-ups/s, {med(x['cores'] for x in p):.2f} cores, "
                    f"{med(x['rss'] for x in p):.0f} MB resident (peaks {min(x['peak'] for x in p):.0f}-{max(x['peak'] for x in p):.0f}, "
                    f"runs {min(x['rss'] for x in p):.0f}-{max(x['rss'] for x in p):.0f})")
            if base and name != "yardstick":
                line += (f"; {med(x['wake'] for x in p) / med(x['wake'] for x in base):.2f}x the yardstick's wake-ups, "
                         f"{med(x['rss'] for x in p) / med(x['rss'] for x in base):.2f}x its memory")
            print(line)
        if (name, "idle") in results:
            p = results[(name, "idle")]
            print(f"  {name:9} left alone: {med(x['wake'] for x in p):5.0f} wake-ups/s, {med(x['cores'] for x in p):.2f} cores")
    starts = results.get(("yardstick", "start"))
    for name, _ in kinds:
        if (name, "start") in results:
            s = results[(name, "start")]
            o = med(x[0] for x in s)
            line = f"  {name:9} first frame: {o:.0f} ms from outside, {med(x[1] for x in s):.0f} ms counted inside"
            if starts and name != "yardstick":
                line += f"; {o / med(x[0] for x in starts):.2f}x the yardstick's"
            print(line)


if __name__ == "__main__":
    sys.exit(main())
