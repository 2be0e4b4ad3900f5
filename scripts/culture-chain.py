#!/usr/bin/env python3
"""Three cultures in a row for the automatic player (--autoplay), headless, to see what the strains do to the time to
the last virus. Each culture starts from an empty save that holds only what a new culture keeps (the strains and the
culture count), plays until the last virus falls (read from the save's fastest-culture statistic), then replays the
same culture for exactly that long to read the coins it had earned by then, which give the strains it passes on (the
game's rule: the cube root of the coins over 1e24, whole). The targets: each culture in at most 60 % of the
played time of the one before. Needs the Release build (dotnet build -c Release src/Petri.Desktop).

Usage: scripts/culture-chain.py [SEED]
"""
import math
import os
import shutil
import sqlite3
import subprocess
import sys
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DLL = os.path.join(ROOT, "src", "Petri.Desktop", "bin", "Release", "net10.0", "petri.dll")
LONGEST = 4 * 3600


def play(folder, seconds, strains, culture, seed):
    shutil.rmtree(folder, ignore_errors=True)
    os.makedirs(folder)
    c = sqlite3.connect(os.path.join(folder, "save.db"))
    c.execute("PRAGMA application_id=1347703369")
    c.execute("PRAGMA user_version=1")
    c.execute("CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, float_value REAL) WITHOUT ROWID")
    if culture > 1:
        kept = {"FIRST_LOGIN": 0, "CULTURE_STRAINS_millions": strains // 1_000_000, "CULTURE_STRAINS_units": strains % 1_000_000, "STATS_CULTURES_STARTED": culture}
        c.executemany("INSERT INTO prefs VALUES(?,0,?,NULL)", kept.items())
    c.commit()
    c.close()
    subprocess.run(["dotnet", DLL, "--headless", "--autoplay", "--seed", str(seed), "--seconds", str(seconds), "--data-dir", folder],
                   check=True, capture_output=True)
    c = sqlite3.connect(os.path.join(folder, "save.db"))
    value = lambda k: c.execute("SELECT coalesce(int_value, float_value) FROM prefs WHERE key=?", (k,)).fetchone()[0]
    fastest = value("STATS_FASTEST_CULTURE")
    coins = value("STATS_COINS_THIS_CULTURE_coeff") * 1000.0 ** value("STATS_COINS_THIS_CULTURE_mag")
    c.close()
    return fastest, coins


def strains_for(coins):
    return 0 if coins < 1e24 else int(math.floor(10 ** ((math.log10(coins) - 24) / 3) + 1e-9))


def main():
    seed = int(sys.argv[1]) if len(sys.argv) > 1 else 1
    folder = tempfile.mkdtemp(prefix="petri-cultures-")
    try:
        strains, before, missed = 0, None, False
        for culture in (1, 2, 3):
            t, _ = play(folder, LONGEST, strains, culture, seed)
            if t == 0:
                print(f"culture {culture}: the last virus did not fall within {LONGEST} s")
                return 1
            _, coins = play(folder, t, strains, culture, seed)
            earned = strains_for(coins)
            line = f"culture {culture}: {strains} strains carried, the last virus after {t} s played"
            if before:
                ok = t <= 0.6 * before
                missed |= not ok
                line += f" ({t / before:.0%} of the culture before: {'met' if ok else 'MISSED'})"
            print(line + f"; {coins:.3g} coins earned by then, {earned} strains earned")
            before, strains = t, strains + earned
        return 1 if missed else 0
    finally:
        shutil.rmtree(folder, ignore_errors=True)


if __name__ == "__main__":
    sys.exit(main())
