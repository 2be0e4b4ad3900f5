#!/usr/bin/env python3
"""Writes THIRD-PARTY-NOTICES.txt for one published build of the game: every NuGet package the build carries (read
from the restore's assets file for its runtime), with its version, licence, authors, copyright and project page, the
font, and the full text of each licence named.

    python3 scripts/notices.py ASSETS_JSON RUNTIME OUT_FILE
"""
import json
import os
import re
import sys
import xml.etree.ElementTree as ET

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
LICENSES = os.path.join(ROOT, "packaging", "licenses")
FONT_LICENSE = os.path.join(ROOT, "src", "Petri.Desktop", "fonts", "LICENSE-DejaVu.txt")

# What the packages bundle beside their own code, which their nuspec does not name.
BUNDLED = {
    "raylib-cs": "Carries the native raylib library (https://www.raylib.com), Copyright (c) 2013-2025 Ramon Santamaria "
                 "(@raysan5), under the zlib licence, and GLFW (https://www.glfw.org) inside it, under the zlib licence.",
    "sqlite": "Carries the native SQLite library (https://sqlite.org); SQLite itself is in the public domain.",
}


def nuspec_of(folder):
    for name in os.listdir(folder):
        if name.endswith(".nuspec"):
            return os.path.join(folder, name)
    raise SystemExit(f"notices: no .nuspec in {folder}")


def field(meta, name):
    for child in meta:
        if child.tag.split("}")[-1] == name:
            return (child.text or "").strip(), child.attrib
    return "", {}


def main():
    assets_file, runtime, out = sys.argv[1:4]
    assets = json.load(open(assets_file))
    target = assets["targets"].get(f"net10.0/{runtime}")
    if target is None:
        raise SystemExit(f"notices: {assets_file} has no restore for {runtime}; publish for it first")
    roots = assets["packageFolders"].keys()
    packages = []
    for key, entry in target.items():
        if entry.get("type") != "package":
            continue
        # Only packages that put something into the build: code, native libraries or runtime files.
        if not any(entry.get(k) for k in ("runtime", "native", "runtimeTargets")):
            continue
        name, version = key.split("/")
        path = assets["libraries"][key]["path"]
        folder = next(os.path.join(r, path) for r in roots if os.path.isdir(os.path.join(r, path)))
        meta = next(iter(ET.parse(nuspec_of(folder)).getroot()))
        licence, attrs = field(meta, "license")
        licence_text = ""
        if attrs.get("type") == "file":
            # The package carries its licence as a file: it goes into the notices whole.
            licence_text = open(os.path.join(folder, licence), encoding="utf-8", errors="replace").read()
            licence = "its own licence (text below)"
        elif not licence or attrs.get("type") != "expression":
            raise SystemExit(f"notices: {key} names no licence expression or file; add its terms by hand")
        packages.append({
            "id": field(meta, "id")[0] or name,
            "version": version,
            "licence": licence,
            "authors": field(meta, "authors")[0],
            "copyright": field(meta, "copyright")[0],
            "url": field(meta, "projectUrl")[0],
            "bundled": BUNDLED.get(name.lower(), ""),
            "text": licence_text,
        })

    packages.sort(key=lambda p: p["id"].lower())
    lines = [
        "Petri: third-party notices",
        "",
        f"This build of Petri ({runtime}) carries the software below. Each is used under its licence; the full",
        "texts follow the list. The .NET runtime inside the build has its own notices: dotnet-runtime-notices.txt.",
        "",
        "NuGet packages",
        "--------------",
        "",
    ]
    used = set()
    for p in packages:
        lines.append(f"{p['id']} {p['version']}")
        lines.append(f"  Licence:   {p['licence']}")
        if p["authors"]:
            lines.append(f"  Authors:   {p['authors']}")
        if p["copyright"]:
            lines.append(f"  Copyright: {p['copyright']}")
        if p["url"]:
            lines.append(f"  Project:   {p['url']}")
        if p["bundled"]:
            lines.append(f"  {p['bundled']}")
        lines.append("")
        if not p["text"]:
            used.update(re.findall(r"[A-Za-z0-9.\-]+", p["licence"]))
    if any(p["bundled"] and "zlib" in p["bundled"] for p in packages):
        used.add("Zlib")

    lines += ["Font", "----", "", "DejaVu Sans and DejaVu Sans Bold 2.37 (https://dejavu-fonts.github.io/)",
              "  Licence:   Bitstream Vera Fonts licence; DejaVu changes are in the public domain (text below)", ""]
    lines += ["", "Licence texts", "=============", ""]
    for licence in sorted(used):
        text_file = os.path.join(LICENSES, f"{licence}.txt")
        if not os.path.exists(text_file):
            if licence in ("AND", "OR", "WITH"):
                continue
            raise SystemExit(f"notices: no text for the licence {licence} in packaging/licenses")
        text = open(text_file).read().replace("@COPYRIGHT@", "Copyright (c) the authors and copyright holders named above for each package under this licence")
        lines += [f"--- {licence} ---", "", text.rstrip(), ""]
    for p in packages:
        if p["text"]:
            lines += [f"--- {p['id']} {p['version']} ---", "", p["text"].rstrip(), ""]
    lines += ["--- DejaVu fonts ---", "", open(FONT_LICENSE).read().rstrip(), ""]
    with open(out, "w") as f:
        f.write("\n".join(lines))
    print(f"notices: {len(packages)} packages, licences {', '.join(sorted(used))}")


if __name__ == "__main__":
    main()
