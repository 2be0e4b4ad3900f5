#!/usr/bin/env python3
"""Lists the mutants a mutation run left alive, file by file, from the report scripts/mutation.sh wrote.

    python3 scripts/mutation-survivors.py                 # the newest report under StrykerOutput/
    python3 scripts/mutation-survivors.py REPORT.json     # a given report
    python3 scripts/mutation-survivors.py --summary       # only the totals and the count per file

Each line is  file:line:column  status  mutator  "original" -> "replacement", so a survivor can be opened at once.
It reads the report only; it judges nothing and is no gate.
"""
import glob
import json
import os
import sys
from collections import Counter

LEFT = ("Survived", "NoCoverage")


def newest_report():
    reports = glob.glob(os.path.join("StrykerOutput", "*", "reports", "mutation-report.json"))
    if not reports:
        sys.exit("no report under StrykerOutput/: run scripts/mutation.sh first")
    return max(reports, key=os.path.getmtime)


def snippet(source, loc):
    lines = source.splitlines()
    start, end = loc["start"], loc["end"]
    if start["line"] == end["line"]:
        text = lines[start["line"] - 1][start["column"] - 1:end["column"] - 1]
    else:
        text = lines[start["line"] - 1][start["column"] - 1:] + " …"
    text = " ".join(text.split())
    return text if len(text) <= 70 else text[:67] + "…"


def main(argv):
    summary = "--summary" in argv
    paths = [a for a in argv if not a.startswith("--")]
    path = paths[0] if paths else newest_report()
    with open(path, encoding="utf-8") as f:
        report = json.load(f)

    totals = Counter()
    per_file = []
    for name, entry in sorted(report["files"].items()):
        short = name.split("Petri.Game/", 1)[-1]
        mutants = entry["mutants"]
        totals.update(m["status"] for m in mutants)
        left = [m for m in mutants if m["status"] in LEFT]
        left.sort(key=lambda m: (m["location"]["start"]["line"], m["location"]["start"]["column"]))
        if left:
            per_file.append((short, entry["source"], left))

    print(f"report: {path}")
    print("  ".join(f"{status}: {count}" for status, count in sorted(totals.items())))
    for short, source, left in per_file:
        print(f"\n{short}: {len(left)}")
        if summary:
            continue
        for m in left:
            loc = m["location"]
            print(f"  {short}:{loc['start']['line']}:{loc['start']['column']}  {m['status']:<10} "
                  f"{m['mutatorName']}  \"{snippet(source, loc)}\" -> \"{m.get('replacement', '')}\"")


if __name__ == "__main__":
    main(sys.argv[1:])
