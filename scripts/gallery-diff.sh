#!/usr/bin/env bash
# Compares two gallery directories (scripts/gallery.sh A, then B): prints one line per shot, "same" or how many
# pixels differ, and the shots only one side has. Exits 0 when every shot is byte-identical, 1 otherwise.
# Needs python3 alone (its own PNG reader: 8-bit RGB/RGBA, as the game writes them).
set -euo pipefail
[ $# -eq 2 ] || { echo "usage: scripts/gallery-diff.sh DIR_A DIR_B" >&2; exit 2; }
exec python3 - "$1" "$2" <<'PY'
import hashlib, os, struct, sys, zlib

def pixels(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG")
    pos, idat, head = 8, [], None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            head = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
    w, h, depth, colour, _, _, interlace = head
    channels = {0: 1, 2: 3, 4: 2, 6: 4}.get(colour)
    if depth != 8 or channels is None or interlace:
        raise ValueError(f"unsupported PNG (depth {depth}, colour type {colour}, interlace {interlace})")
    raw = zlib.decompress(b"".join(idat))
    stride = w * channels
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(h):
        kind, line = raw[i], bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - channels] if x >= channels else 0
            b = prev[x]
            c = prev[x - channels] if x >= channels else 0
            if kind == 1: line[x] = (line[x] + a) & 255
            elif kind == 2: line[x] = (line[x] + b) & 255
            elif kind == 3: line[x] = (line[x] + ((a + b) >> 1)) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return w, h, channels, rows

def differing(pa, pb):
    wa, ha, ca, ra = pixels(pa)
    wb, hb, cb, rb = pixels(pb)
    if (wa, ha, ca) != (wb, hb, cb):
        return f"differs in size: {wa}x{ha} against {wb}x{hb}"
    n = 0
    for la, lb in zip(ra, rb):
        if la == lb:
            continue
        for x in range(0, len(la), ca):
            if la[x:x + ca] != lb[x:x + ca]:
                n += 1
    return f"{n} of {wa * ha} pixels differ"

def sha(path):
    with open(path, "rb") as f:
        return hashlib.sha256(f.read()).hexdigest()

a, b = sys.argv[1], sys.argv[2]
shots = lambda d: {n for n in os.listdir(d) if n.endswith(".png")}
sa, sb = shots(a), shots(b)
same = True
for name in sorted(sa | sb):
    if name not in sb or name not in sa:
        print(f"{name}: only in {a if name in sa else b}")
        same = False
        continue
    fa, fb = os.path.join(a, name), os.path.join(b, name)
    if sha(fa) == sha(fb):
        print(f"{name}: same")
        continue
    same = False
    try:
        print(f"{name}: {differing(fa, fb)}")
    except ValueError as e:
        print(f"{name}: files differ ({e})")
print("all shots identical" if same else "shots differ")
sys.exit(0 if same else 1)
PY
