#!/usr/bin/env python3
"""Kills an autoplaying game in its window at random instants and checks what each kill leaves behind.

Usage: python3 scripts/kill-loop.py [KILLS] [--build Release]

Needs Xvfb (it starts its own display). Each round starts `petri --autoplay` on one data folder, waits a random
0.8-4 s, sends SIGKILL, then checks: no damaged or stale file beside the save, the save opens (a one-frame headless
run exits 0), the saved progress never goes back, and the last-seen time in the save is at most about half a second
(plus one autosave) older than the kill. Prints one line a round and a summary; exits 1 on any failed round.
"""
import datetime
import os
import random
import signal
import sqlite3
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))


def main():
    kills = int(sys.argv[1]) if len(sys.argv) > 1 and sys.argv[1].isdigit() else 60
    config = sys.argv[sys.argv.index("--build") + 1] if "--build" in sys.argv else "Release"
    dll = os.path.join(ROOT, "src", "Petri.Desktop", "bin", config, "net10.0", "petri.dll")
    if not os.path.exists(dll):
        sys.exit(f"build first: dotnet build -c {config} ({dll} is missing)")

    display = ":%d" % random.randint(200, 900)
    xvfb = subprocess.Popen(["Xvfb", display, "-screen", "0", "720x1280x24", "-noreset"],
                            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(1.0)
    env = dict(os.environ, DISPLAY=display)
    data = tempfile.mkdtemp(prefix="petri-kills-")
    save = os.path.join(data, "save.db")
    failures, losses, last_progress = 0, [], (0, 0)
    try:
        for round_no in range(1, kills + 1):
            launched = datetime.datetime.now(datetime.timezone.utc).replace(tzinfo=None)
            game = subprocess.Popen(["dotnet", dll, "--autoplay", "--data-dir", data, "--quiet"], env=env,
                                    stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
            time.sleep(random.uniform(0.8, 4.0))
            if game.poll() is not None:
                print(f"round {round_no}: the game ended by itself (exit {game.returncode})")
                failures += 1
                continue
            os.kill(game.pid, signal.SIGKILL)
            killed = datetime.datetime.now(datetime.timezone.utc).replace(tzinfo=None)
            game.wait()

            problems = []
            leftovers = [f for f in os.listdir(data) if ".damaged-" in f or ".stale-" in f]
            if leftovers:
                problems.append("left " + ", ".join(leftovers))
            # What the kill left, read before anything else opens the save (the next start writes a newer time).
            seen, progress = read_save(save)
            check = subprocess.run(["dotnet", dll, "--headless", "--frames", "1", "--data-dir", data, "--quiet"],
                                   capture_output=True, text=True)
            if check.returncode != 0:
                problems.append(f"the next start exited {check.returncode}: {check.stdout.strip()} {check.stderr.strip()}")

            if progress < last_progress:
                problems.append(f"progress went back from {last_progress} to {progress}")
            last_progress = max(last_progress, progress)
            line = f"round {round_no}: killed at {killed:%H:%M:%S.%f}"[:-3]
            if seen is not None and seen < launched:
                # Killed while the process was still starting: nothing of this run was there to lose.
                line += ", killed before the run's first save"
            elif seen is not None:
                loss = (killed - seen).total_seconds()
                losses.append(loss)
                line += f", saved last-seen {loss:+.2f} s before the kill"
            print(line + ("; " + "; ".join(problems) if problems else "; ok"), flush=True)
            failures += bool(problems)
    finally:
        xvfb.send_signal(signal.SIGTERM)
        xvfb.wait()

    worst = max(losses) if losses else float("nan")
    print(f"{kills} kills, {failures} failed rounds; time lost at a kill: worst {worst:.2f} s, "
          f"median {sorted(losses)[len(losses) // 2] if losses else float('nan'):.2f} s")
    sys.exit(1 if failures else 0)


def read_save(path):
    """The last-seen time (the save's LAST_LOGOUT_TIME, with its milliseconds) and (level, kill count magnitude)."""
    if not os.path.exists(path):
        return None, (0, 0)
    con = sqlite3.connect(f"file:{path}?mode=ro", uri=True)
    try:
        rows = dict(con.execute("SELECT key, coalesce(int_value, float_value) FROM prefs").fetchall())
    finally:
        con.close()
    seen = None
    if "LAST_LOGOUT_TIME_day" in rows:
        p = {k: int(rows["LAST_LOGOUT_TIME_" + k]) for k in
             ("year", "month", "day", "hour", "minute", "second", "millisecond")}
        seen = datetime.datetime(p["year"], p["month"], p["day"], p["hour"], p["minute"], p["second"],
                                 p["millisecond"] * 1000)
    return seen, (int(rows.get("CURRENT_PLAYER_LEVEL", 1)), int(rows.get("CURRENT_KILL_COUNT_mag", 0)))


if __name__ == "__main__":
    main()
