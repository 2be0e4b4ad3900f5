#!/usr/bin/env python3
"""Plays the game in its window the way a person at a mouse does, from what the screen shows, and measures the pace.

Usage: python3 scripts/play-by-hand.py [--minutes 10] [--size 540x960] [--runs 1] [--seed 7] [--shots DIR]
       [--json FILE] [--record docs/by-hand.json] [--build Release]

Needs Xvfb, openbox, xdotool and ImageMagick (it starts its own display). Every moment of play starts from a
screenshot of the window: bacteria are found by their colours on the field, the virus by its red, the claim buttons
and the purchase buttons by being lit, and the scroll arrow by its blue. Sweeps are mouse moves in small steps with
the button held, clicks are a press, a pause and a release, at a person's reaction times. The one number it does not
read off the screen is the balance shown on the HUD (it reads the same value from the save, which the game writes
four times a second), to decide when a burst of shots is affordable, as a player reading the counter would.

It prints, and writes as JSON with --json FILE: coins per second over the first minute, the first coins, the first
purchase, the first player level and the first virus cleared, in seconds of play. With --shots DIR it keeps a
screenshot every 30 s. With --record FILE it keeps the run in FILE (one entry per window size) with a last
screenshot in docs/screenshots, and `simulate --all --report docs/balance.md` sets it beside the simulated human.
With --runs N it plays N games at once, each on its own display with its own seed, and keeps the median of each
figure (and every game's figures beside it).
"""
import json
import math
import os
import random
import sqlite3
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SCALE = 2  # screenshots are read at half the window's size


def arg(name, default):
    return sys.argv[sys.argv.index(name) + 1] if name in sys.argv else default


class Window:
    def __init__(self, display, wid, width, height):
        self.display, self.wid, self.w, self.h = display, wid, width, height
        self.env = dict(os.environ, DISPLAY=display)

    def xdo(self, *args):
        subprocess.run(["xdotool", *map(str, args)], env=self.env, check=False)

    def frame(self):
        """The window at a quarter size as rows of (r, g, b). Notes when it was taken: a reaction starts there."""
        self.seen_at = time.monotonic()
        raw = subprocess.run(
            f"import -window {self.wid} miff:- | convert miff:- -scale {100 // SCALE}% -depth 8 rgb:-",
            shell=True, env=self.env, capture_output=True).stdout
        w, h = self.w // SCALE, self.h // SCALE
        if len(raw) < w * h * 3:
            return None
        return w, h, raw

    def save(self, path):
        subprocess.run(["import", "-window", str(self.wid), path], env=self.env, check=False)


def blobs(frame, test, top, bottom):
    """Connected groups of pixels that pass test, between the rows top and bottom (fractions): (x, y, area, height,
    width) in window pixels."""
    w, h, raw = frame
    seen = bytearray(w * h)
    found = []
    y0, y1 = int(h * top), int(h * bottom)
    for y in range(y0, y1):
        for x in range(w):
            i = y * w + x
            if seen[i]:
                continue
            r, g, b = raw[3 * i], raw[3 * i + 1], raw[3 * i + 2]
            if not test(r, g, b):
                continue
            stack = [i]
            seen[i] = 1
            sx = sy = n = 0
            top_row, bottom_row, left, right = h, 0, w, 0
            while stack:
                j = stack.pop()
                jx, jy = j % w, j // w
                sx += jx
                sy += jy
                n += 1
                top_row, bottom_row = min(top_row, jy), max(bottom_row, jy)
                left, right = min(left, jx), max(right, jx)
                for k in (j - 1, j + 1, j - w, j + w):
                    if 0 <= k < w * h and not seen[k] and y0 <= k // w < y1 and abs(k % w - jx) <= 1:
                        rr, gg, bb = raw[3 * k], raw[3 * k + 1], raw[3 * k + 2]
                        if test(rr, gg, bb):
                            seen[k] = 1
                            stack.append(k)
            found.append(((sx / n + 0.5) * SCALE, (sy / n + 0.5) * SCALE, n * SCALE * SCALE, (bottom_row - top_row + 1) * SCALE,
                          (right - left + 1) * SCALE))
    return found


def find_bacteria(frame, win, virus):
    """The bacteria in view, as (x, y): on the field, off the controls and not on the virus."""
    if frame is None:
        return []
    # In a tall window the scroll bar stands at the right edge and the hints and panels fill the lower third; in a
    # wide one the field runs from edge to edge and the panels take only the middle of the bottom.
    wide = win.w > win.h
    bottom, right = (0.8, 0.97) if wide else (0.67, 0.86)
    seen = [(b[0], b[1]) for b in blobs(frame, is_bacterium, 0.17, bottom) if 30 <= b[2] <= 1200 and b[0] < win.w * right
            and not (wide and b[1] > win.h * 0.62 and abs(b[0] - win.w / 2) < win.w * 0.22)]
    if virus:
        seen = [b for b in seen if math.hypot(b[0] - virus[0], b[1] - virus[1]) > win.h * 0.12]
    return seen


def is_bacterium(r, g, b):
    # Every kind glows in a colour of its own on the dark field: a bright, saturated pixel (the grid and the rings
    # are dim; the virus, the bases and the panels are told apart by size and place).
    hi, lo = max(r, g, b), min(r, g, b)
    return hi > 120 and hi - lo > 70


def is_health_bar(r, g, b):
    # The red bar under the current virus, and only there.
    return r > 170 and g < 90 and b < 90


def find_virus(frame, w, h):
    """
    The current virus: it stands in the middle of the column, a tenth of the screen above the red health bar it alone
    has (its own glow takes every colour, so the bar is what gives it away). None when no bar is in view.
    """
    bars = [b for b in blobs(frame, is_health_bar, 0.17, 0.85) if b[2] >= 48 and b[3] <= h * 0.015]
    if not bars:
        return None
    bar = max(bars, key=lambda b: b[2])
    return (w / 2, bar[1] - h * 0.104, bar[2])


def is_lit_button(r, g, b):
    # Lit buttons (claim, affordable purchases) are a saturated, fairly deep green (white prices on it read).
    return g > 95 and g > r + 55 and g > b + 55


def is_level_up(r, g, b):
    # The light blue LEVEL UP! control under the level bar.
    return b > 200 and 140 < g < 225 and r < 130


def is_scroll_arrow(r, g, b):
    return b > 170 and r < 60 and 70 < g < 160


def price(eq, level):
    """What the button of an offer shows: the cost equation at the current level (every cost rises by a factor a level past its second)."""
    (lx, ly), (vx, vy) = eq["levelRange"], eq["valueRange"]
    assert (lx, ly) == (1, 2) and eq.get("type", "PreviousMultiplyByX") == "PreviousMultiplyByX"
    return vx if level <= 1 else vy * eq["x"] ** (level - 2)


def load_content():
    folder = os.path.join(ROOT, "src", "Petri.Game", "content")
    with open(os.path.join(folder, "upgrades.json")) as f:
        upgrades = json.load(f)["upgrades"]
    with open(os.path.join(folder, "bases.json")) as f:
        bases = json.load(f)["bases"]
    return upgrades, bases


def saved(db):
    """The balance and the progress flags, as the game wrote them last."""
    try:
        c = sqlite3.connect(f"file:{db}?mode=ro", uri=True, timeout=0.2)
        rows = dict(c.execute("SELECT key, coalesce(int_value, float_value) FROM prefs").fetchall())
        c.close()
    except sqlite3.Error:
        return None
    balance = (rows.get("PLAYER_BALANCE_coeff") or 0) * 1000 ** (rows.get("PLAYER_BALANCE_mag") or 0)
    levels = sum(v - 1 for k, v in rows.items() if k.endswith("CURRENT_LEVEL") or k.startswith("UPGRADE_NAME_PREFIX_"))
    cleared = sum(1 for k, v in rows.items() if k.endswith("IS_CLEARED") and v == 1)
    left = (rows.get(f"VIRUS_PREFIX_{cleared}HEALTH_coeff") or 0) * 1000 ** (rows.get(f"VIRUS_PREFIX_{cleared}HEALTH_mag") or 0)
    return {
        "rows": rows,
        "balance": balance,
        # What the current virus's health bar shows (the save holds the same figure).
        "virus left": left,
        "bought": levels,
        "level": rows.get("CURRENT_PLAYER_LEVEL", 1),
        "cleared": cleared,
    }


def wait_for_save(db, changed, longest):
    """Waits, at most longest seconds, until the save shows a change."""
    until = time.monotonic() + longest
    while time.monotonic() < until:
        state = saved(db)
        if state and changed(state):
            return
        time.sleep(0.05)


class Player:
    def __init__(self, win, rng):
        self.win, self.rng = win, rng
        self.x, self.y = win.w * 0.5, win.h * 0.45

    def react(self):
        """A person's reaction, counted from the moment the screen was seen: the time this script spent taking and
        reading the screenshot is part of it, so a busy machine does not make the hand slower than a person."""
        reaction = self.rng.uniform(0.25, 0.55) + (self.rng.uniform(0.5, 1.5) if self.rng.random() < 0.1 else 0)
        seen = getattr(self.win, "seen_at", None)
        time.sleep(max(0.0, reaction - (time.monotonic() - seen if seen is not None else 0.0)))

    def move(self, tx, ty, speed, held, longest=None):
        """Travels at speed screen heights per second, in steps about a frame apart, timed by the clock (each step of
        xdotool takes a few milliseconds of its own, which must not slow the hand); gives up after longest seconds."""
        x0, y0 = self.x, self.y
        d = math.hypot(tx - x0, ty - y0)
        duration = d / (speed * self.win.h)
        if longest is not None and duration > longest:
            # Stops where the hand got to by then.
            f = longest / duration
            tx, ty, duration = x0 + (tx - x0) * f, y0 + (ty - y0) * f, longest
        start = time.monotonic()
        while True:
            f = 1.0 if duration <= 0 else min(1.0, (time.monotonic() - start) / duration)
            px = min(max(x0 + (tx - x0) * f, 1), self.win.w - 2)
            py = min(max(y0 + (ty - y0) * f, 1), self.win.h - 2)
            self.win.xdo("mousemove", "--window", self.win.wid, int(px), int(py))
            if f >= 1.0:
                break
            time.sleep(1 / 90)
        self.x, self.y = min(max(tx, 1), self.win.w - 2), min(max(ty, 1), self.win.h - 2)

    def click(self, x, y):
        self.move(x + self.rng.gauss(0, 4), y + self.rng.gauss(0, 4), 1.4, False)
        self.win.xdo("mousedown", "1")
        time.sleep(self.rng.uniform(0.06, 0.14))
        self.win.xdo("mouseup", "1")

    def stroke(self, seen, look):
        """One sweep, as the simulated human sweeps: the button goes down a little short of one of the three bacteria
        nearest the hand, then the hand chases a few more, each one of the three nearest where the hand is now in a
        fresh look, aimed at where it was when seen, and lifts again after at most 1.5 to 4 seconds."""
        speed = self.rng.uniform(0.6, 1.1)
        targets = 2 + self.rng.randint(0, 4)
        until = time.monotonic() + self.rng.uniform(1.5, 4)
        started = False
        for _ in range(targets):
            if time.monotonic() >= until or not seen:
                break
            seen.sort(key=lambda b: math.hypot(b[0] - self.x, b[1] - self.y))
            tx, ty = seen[self.rng.randrange(min(3, len(seen)))]
            tx, ty = tx + self.rng.gauss(0, 14), ty + self.rng.gauss(0, 14)
            if not started:
                self.move(tx + self.rng.gauss(0, 40), ty + self.rng.gauss(0, 40), 1.4, False)
                self.win.xdo("mousedown", "1")
                started = True
            self.move(tx, ty, speed, True, longest=1.2)
            # The next one is looked for after a moment; the look (a screenshot) is part of that moment.
            pause = time.monotonic() + self.rng.uniform(0.05, 0.2)
            seen = look()
            time.sleep(max(0.0, pause - time.monotonic()))
        if started:
            self.win.xdo("mouseup", "1")

    def hold(self, x, y, seconds, db):
        """A burst of attack: the button held on the virus for a few seconds, let go a reaction after the counter
        shows too little for a shot (a shot costs 1 coin until the second virus falls)."""
        self.move(x, y, 1.4, False)
        self.win.xdo("mousedown", "1")
        start, broke, let_go = time.monotonic(), None, self.rng.uniform(0.25, 0.55)
        while (now := time.monotonic()) - start < seconds:
            state = saved(db)
            if state and state["balance"] < 1:
                broke = broke or now
                if now - broke >= let_go:
                    break
            else:
                broke = None
            time.sleep(0.05)
        self.win.xdo("mouseup", "1")


UPGRADES, BASES = load_content()


def main():
    runs = int(arg("--runs", "1"))
    if runs > 1:
        return play_many(runs)
    minutes = float(arg("--minutes", "10"))
    width, height = (int(v) for v in arg("--size", "540x960").split("x"))
    config = arg("--build", "Release")
    shots = arg("--shots", None)
    out = arg("--json", None)
    dll = os.path.join(ROOT, "src", "Petri.Desktop", "bin", config, "net10.0", "petri.dll")
    data = tempfile.mkdtemp(prefix="petri-by-hand-")
    # Xvfb picks a free display itself and says which, so that two runs at once never share one.
    read_end, write_end = os.pipe()
    xvfb = subprocess.Popen(["Xvfb", "-displayfd", str(write_end), "-screen", "0", f"{width + 200}x{height + 200}x24"],
                            stderr=subprocess.DEVNULL, pass_fds=(write_end,))
    os.close(write_end)
    with os.fdopen(read_end) as f:
        display = ":" + f.readline().strip()
    env = dict(os.environ, DISPLAY=display)
    wm = subprocess.Popen(["openbox"], env=env, stderr=subprocess.DEVNULL, stdout=subprocess.DEVNULL)
    game = subprocess.Popen(["dotnet", dll, "--data-dir", data, "--size", f"{width}x{height}"], env=env,
                            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        wid = subprocess.run(["xdotool", "search", "--sync", "--onlyvisible", "--pid", str(game.pid), "--name", "^Petri$"],
                             env=env, capture_output=True, text=True, timeout=60).stdout.split()[0]
        win = Window(display, wid, width, height)
        keep = arg("--record", None)
        size = f"{width}x{height}"
        shot = arg("--last-shot", None) or (os.path.join(ROOT, "docs", "screenshots", f"by-hand-{size}.png") if keep else None)
        seed = int(arg("--seed", "7"))
        random.seed(seed)
        result = play(win, Player(win, random.Random(seed)), os.path.join(data, "save.db"), minutes, shots, out, shot)
        if keep:
            record(os.path.abspath(keep), size, minutes, [result], shot)
        # Closed as a player closes it: Alt+F4, which the window manager turns into the close button's request.
        subprocess.run(["xdotool", "windowactivate", "--sync", wid, "key", "alt+F4"], env=env, check=False)
        game.wait(timeout=20)
    finally:
        for p in (game, wm, xvfb):
            if p.poll() is None:
                p.kill()


class Income:
    """Coins earned, as the rises of the balance the game saves four times a second (spending only lowers it), and
    the moments of the first coins, purchase, level and virus, read from the save ten times a second whatever the
    hand is doing (a stroke or a burst lasts seconds)."""

    def __init__(self, db, start):
        self.db, self.start, self.total, self.first_minute = db, start, 0.0, None
        self.marks = {}
        self.done = False
        threading.Thread(target=self.run, daemon=True).start()

    def run(self):
        last = 0.0
        while not self.done:
            state = saved(self.db)
            t = time.monotonic() - self.start
            if state:
                self.total += max(0.0, state["balance"] - last)
                last = state["balance"]
                if state["balance"] > 0 or state["bought"] > 0:
                    self.marks.setdefault("first coins", t)
                if state["bought"] > 0:
                    self.marks.setdefault("first purchase", t)
                if state["level"] > 1:
                    self.marks.setdefault("first level", t)
                if state["cleared"] > 0:
                    self.marks.setdefault("first virus", t)
            if self.first_minute is None and t >= 60:
                self.first_minute = self.total
            time.sleep(0.1)


def play(win, hand, db, minutes, shots, out, record_shot=None):
    start = time.monotonic()
    # The window opens; a moment to look at it.
    time.sleep(random.uniform(0.8, 1.6))
    income = Income(db, start)
    next_glance = 3.0
    next_scroll = 0.0
    last_virus, cleared_then = None, 0
    next_shot = 0.0
    while (t := time.monotonic() - start) < minutes * 60:
        state = saved(db)
        if shots and t >= next_shot:
            next_shot += 30
            win.save(os.path.join(shots, f"by-hand-{int(t):04d}.png"))
        frame = win.frame()
        if frame is None:
            time.sleep(0.2)
            continue

        # A reward window's big lit CLAIM button, or the level-up control under the counter.
        lit_field = blobs(frame, is_lit_button, 0.17, 0.78)
        # A button is filled: the lit frame round a base's panel (a hollow outline about as big) is not one.
        claim = [b for b in lit_field if b[2] > 0.006 * win.w * win.h and abs(b[0] - win.w / 2) < win.w * 0.06 and 0.35 < b[1] / win.h < 0.75
                 and b[2] >= 0.6 * b[3] * b[4]]
        level_up = [b for b in blobs(frame, is_level_up, 0.14, 0.3) if b[2] > 2000]
        if claim or level_up:
            hand.react()
            press = (claim or level_up)[0]
            hand.click(press[0], press[1])
            if claim:
                # A look at the counter the claim just filled (the save catches up meanwhile); LEVEL UP fills
                # nothing, it opens the window whose claim does.
                time.sleep(random.uniform(0.3, 0.6))
            continue

        virus = find_virus(frame, win.w, win.h)
        if virus is not None and (last_virus is None or abs(virus[1] - last_virus[1]) < win.h * 0.03):
            last_virus = virus
        elif last_virus is not None and state and state["cleared"] == cleared_then:
            # Nearly dead, its bar is a sliver too thin to find, and a red blob far from where the virus stood is a
            # damage figure, not its bar: the player still knows where it stands, until it falls or the view moves.
            virus = last_virus
        if state:
            if state["cleared"] != cleared_then:
                last_virus = None
            cleared_then = state["cleared"]
        if virus is None:
            # The scroll bar stands right of the column: at the window's edge in a tall window, beside the column in
            # a wide one.
            arrows = [b for b in blobs(frame, is_scroll_arrow, 0.3, 0.7) if b[0] > win.w / 2 + win.h * 0.2 and b[2] > 300]
            if arrows and state and state["cleared"] > 0 and t >= next_scroll:
                next_scroll = t + 3
                up = min(arrows, key=lambda b: b[1])
                hand.react()
                hand.click(up[0], up[1])
                last_virus = None
                continue

        # Coins saved before a burst, as the simulated human saves them: 30 shots, or a quarter of what the virus
        # still shows when that is less. A shot costs 1 coin until the second virus falls (the damage value only
        # rises once more kinds drift in), which is as far as the figures above reach.
        burst = virus is not None and state and state["balance"] >= max(1, min(30, state["virus left"] / 4))
        if (t >= next_glance or burst) and state:
            # A glance at the shop, every few seconds and before coins go on a burst of shots: the cheapest lit
            # offer that costs at most half the balance, as the simulated human buys (the prices are the ones on the
            # buttons, worked out from the content as a stand-in for reading them).
            next_glance = t + random.uniform(4, 8)
            offers = []
            for b in blobs(frame, is_lit_button, 0.78, 1.0):
                if b[2] > 0.0015 * win.w * win.h:
                    # The three panels share a row as wide as a tall window's, centred in a wide one.
                    row = min(win.w, win.h * 9 / 16)
                    u = UPGRADES[max(0, min(2, int((b[0] - (win.w - row) / 2) / (row / 3))))]
                    offers.append((price(u["cost"], state["rows"].get("UPGRADE_NAME_PREFIX_" + u["type"], 1)), b))
            newest = state["cleared"] - 1
            if newest >= 0:
                level = state["rows"].get(f"BASE_PREFIX{newest}CURRENT_LEVEL", 1)
                for b in lit_field:
                    if 0.004 * win.w * win.h < b[2] and b[2] >= 0.6 * b[3] * b[4] and b[0] > win.w / 2 + win.h * 0.05 and level < 5:
                        offers.append((price(BASES[newest]["cost"], level), b))
            offers = [o for o in offers if o[0] <= state["balance"] * 0.5]
            if offers:
                hand.react()
                _, pick = min(offers, key=lambda o: o[0])
                hand.click(pick[0], pick[1])
                # The button's new price shows at once; the save that stands in for reading it lags a quarter of a
                # second, and a glance on the old figures would try the same purchase again.
                wait_for_save(db, lambda s: s["bought"] != state["bought"] or s["balance"] != state["balance"], 0.6)
                continue

        if burst:
            hand.react()
            hand.hold(virus[0], virus[1], random.uniform(2, 6), db)
            continue

        seen = find_bacteria(frame, win, virus)
        if not seen:
            # Nothing to sweep: the hand drifts back over the field, off the panel it last pressed (whose tooltip
            # would hide the health bar under the virus), and the eyes wait for the next wave.
            if hand.y > win.h * 0.6:
                hand.move(win.w * random.uniform(0.3, 0.7), win.h * random.uniform(0.3, 0.5), 0.8, False)
            time.sleep(0.3)
            continue
        hand.stroke(seen, lambda: find_bacteria(win.frame(), win, virus))
        time.sleep(random.uniform(0.1, 0.35))

    income.done = True
    if record_shot:
        win.save(record_shot)
    result = {k: round(v, 1) for k, v in income.marks.items()}
    result["minutes played"] = minutes
    result["coins per second in the first minute"] = round(income.first_minute / 60, 2) if income.first_minute is not None else None
    result["coins earned"] = round(income.total)
    end = saved(db) or {}
    result["at the end"] = {k: v for k, v in end.items() if k != "rows"}
    print(json.dumps({k: v for k, v in result.items() if k != "at the end"}, indent=2))
    if out:
        with open(out, "w") as f:
            json.dump(result, f, indent=2)
    return result


FIGURES = ["coins per second in the first minute", "first coins", "first level", "first purchase", "first virus"]


def play_many(n):
    """Plays n games at once, each on a display of its own with a seed of its own, and records the median of each
    figure: one game by hand is one sample, and a player's first minutes vary from game to game."""
    minutes = float(arg("--minutes", "10"))
    size = arg("--size", "540x960")
    keep = arg("--record", None)
    folder = tempfile.mkdtemp(prefix="petri-by-hand-runs-")
    children = []
    for i in range(n):
        args = [sys.executable, os.path.abspath(__file__), "--minutes", f"{minutes:g}", "--size", size,
                "--build", arg("--build", "Release"), "--seed", str(7 + i), "--json", os.path.join(folder, f"{i}.json")]
        if i == 0:
            args += ["--last-shot", os.path.join(folder, "last.png")]
            if arg("--shots", None):
                args += ["--shots", arg("--shots", None)]
        children.append(subprocess.Popen(args, stdout=subprocess.DEVNULL))
    for c in children:
        c.wait()
    results = []
    for i in range(n):
        path = os.path.join(folder, f"{i}.json")
        if os.path.exists(path):
            with open(path) as f:
                results.append(json.load(f))
    if not results:
        sys.exit("no game by hand finished")
    print(json.dumps({k: median([r.get(k) for r in results]) for k in FIGURES}, indent=2))
    if keep:
        # The last screenshot of the first game stands for the size.
        shot = os.path.join(ROOT, "docs", "screenshots", f"by-hand-{size}.png")
        last = os.path.join(folder, "last.png")
        if os.path.exists(last):
            os.replace(last, shot)
        record(os.path.abspath(keep), size, minutes, results, shot if os.path.exists(shot) else None)


def median(values):
    """The median of the games; a game that never reached a moment counts as later than every game that did (and a
    median among those is not reached either)."""
    v = sorted(math.inf if x is None else x for x in values)
    if not v:
        return None
    m = v[len(v) // 2] if len(v) % 2 else (v[len(v) // 2 - 1] + v[len(v) // 2]) / 2
    return None if math.isinf(m) else round(m, 2)


def record(path, size, minutes, results, screenshot):
    """Keeps the games in the by-hand file the balance report reads, one entry per window size: the median of each
    figure over the games, and each game's own figures."""
    runs = []
    if os.path.exists(path):
        with open(path) as f:
            runs = [r for r in json.load(f) if r["Size"] != size]
    games = f" --runs {len(results)}" if len(results) > 1 else ""
    runs.append({
        "Size": size,
        "Minutes": minutes,
        "Games": len(results),
        "Figures": {k: median([r.get(k) for r in results]) for k in FIGURES},
        "Each": [{k: r.get(k) for k in FIGURES} for r in results],
        "Command": f"python3 scripts/play-by-hand.py --minutes {minutes:g} --size {size}{games} --record {os.path.relpath(path, ROOT)}",
        "Screenshot": os.path.relpath(screenshot, os.path.dirname(path)) if screenshot else None,
    })
    runs.sort(key=lambda r: r["Size"])
    with open(path, "w") as f:
        json.dump(runs, f, indent=2)
        f.write("\n")


if __name__ == "__main__":
    main()
