#!/usr/bin/env python3
"""Prints what release.sh checks of a Windows executable: its subsystem (2: a windowed program, 3: one that opens a
console) and the resource types it carries (3: icon images, 14: the icon group Explorer shows).

    python3 scripts/pe_info.py petri.exe      ->  subsystem=2 resources=3,10,14,16,24
"""
import struct
import sys


def main():
    d = open(sys.argv[1], "rb").read()
    pe = struct.unpack_from("<I", d, 0x3C)[0]
    if d[pe:pe + 4] != b"PE\0\0":
        raise SystemExit(f"{sys.argv[1]} is not a PE executable")
    sections, optional_size = struct.unpack_from("<H", d, pe + 6)[0], struct.unpack_from("<H", d, pe + 20)[0]
    optional = pe + 24
    subsystem = struct.unpack_from("<H", d, optional + 68)[0]
    directories = optional + (112 if struct.unpack_from("<H", d, optional)[0] == 0x20B else 96)
    resource_rva = struct.unpack_from("<I", d, directories + 2 * 8)[0]
    types = []
    for i in range(sections):
        o = optional + optional_size + 40 * i
        size, va, _, raw = struct.unpack_from("<IIII", d, o + 8)
        if resource_rva and va <= resource_rva < va + max(size, 1):
            base = resource_rva - va + raw
            named, ids = struct.unpack_from("<HH", d, base + 12)
            types = [struct.unpack_from("<I", d, base + 16 + 8 * k)[0] for k in range(named + ids)]
    print(f"subsystem={subsystem} resources={','.join(str(t) for t in types)}")


if __name__ == "__main__":
    main()
