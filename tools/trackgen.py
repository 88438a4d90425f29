#!/usr/bin/env python3
"""Lays out the ten Plankway tracks and writes assets/tracks/track-N.json.

A track is drawn as a list of pieces (straights, turns, hills, a rising spiral); the script turns that centre line
into anchor points (the game makes a smooth curve through them) and places the props by distance along the curve,
which it measures the same way the game does. Run it again after changing a layout:  python3 tools/trackgen.py
"""
import json
import math
import os
import random

FINISH_ROOM = 38.0  # straight path kept after the finish for the 100-platform staircase


def lay_out(pieces, step=1.5):
    """Centre-line points every ~step units. Starts at the origin heading +Z."""
    x = y = z = 0.0
    heading = 0.0  # radians; 0 = +Z, positive turns toward +X
    pts = [(x, y, z)]
    for piece in pieces:
        kind = piece[0]
        if kind == "straight":
            length, rise = piece[1], (piece[2] if len(piece) > 2 else 0.0)
            n = max(1, int(round(length / step)))
            for i in range(n):
                x += math.sin(heading) * length / n
                z += math.cos(heading) * length / n
                y += rise / n
                pts.append((x, y, z))
        elif kind == "turn":
            radius, degrees = piece[1], piece[2]
            rise = piece[3] if len(piece) > 3 else 0.0
            arc = abs(math.radians(degrees)) * radius
            n = max(2, int(round(arc / step)))
            dh = math.radians(degrees) / n
            for i in range(n):
                # chord of the arc piece
                mid = heading + dh / 2
                chord = 2 * radius * math.sin(abs(dh) / 2)
                x += math.sin(mid) * chord
                z += math.cos(mid) * chord
                y += rise / n
                heading += dh
                pts.append((x, y, z))
        else:
            raise ValueError(kind)
    return [(round(a, 3), round(b, 3), round(c, 3)) for a, b, c in pts]


def controls(pts):
    """Control points of the smooth curve through the anchors (the game uses the same rule)."""
    n = len(pts)
    def p(i):
        if i < 0:
            return tuple(2 * a - b for a, b in zip(pts[0], pts[1]))
        if i >= n:
            return tuple(2 * a - b for a, b in zip(pts[n - 1], pts[n - 2]))
        return pts[i]
    segs = []
    for i in range(n - 1):
        p0, p1, p2, p3 = p(i - 1), p(i), p(i + 1), p(i + 2)
        c1 = tuple(b + (c - a) / 6 for a, b, c in zip(p0, p1, p2))
        c2 = tuple(c - (d - b) / 6 for b, c, d in zip(p1, p2, p3))
        segs.append((p1, c1, c2, p2))
    return segs


def bez(s, t):
    a, b, c, d = s
    u = 1 - t
    return tuple(u * u * u * a[k] + 3 * u * u * t * b[k] + 3 * u * t * t * c[k] + t * t * t * d[k] for k in range(3))


def length(pts):
    total = 0.0
    for s in controls(pts):
        prev = s[0]
        for i in range(1, 201):
            q = bez(s, i / 200)
            total += math.dist(prev, q)
            prev = q
    return total


def coin_line(at, count, gap=0.45, offset=0.0, height=0.0):
    return [{"kind": "coin", "at": round(at + i * gap, 2), "offset": offset, "height": height} for i in range(count)]


def coin_arc(at, count, peak, gap=0.4):
    out = []
    for i in range(count):
        t = i / max(1, count - 1)
        out.append({"kind": "coin", "at": round(at + i * gap, 2), "height": round(0.15 + peak * math.sin(math.pi * t), 2)})
    return out


def decorate(rng, start, end, every=2.6):
    out = []
    d = start
    side = 1
    while d < end:
        kind = rng.choice(["tree", "tree", "rock", "tree"])
        off = side * rng.uniform(1.3, 2.8)
        out.append({"kind": kind, "at": round(d, 2), "offset": round(off, 2), "size": round(rng.uniform(0.7, 1.3), 2)})
        side = -side
        d += every * rng.uniform(0.7, 1.3)
    return out


# At the win the camera stands behind the runner on its right (positive offsets): a tree on that side just before the
# staircase would stand in the foreground of the picture, so it goes to the other side of the road.
WIN_VIEW_CLEAR = 2.5


def clear_of_win_view(props, finish):
    for p in props:
        if p["kind"] == "tree" and p["offset"] > 0 and p["at"] > finish - WIN_VIEW_CLEAR:
            p["offset"] = -p["offset"]
    return props


THEMES = [
    # sky top, sky bottom, ground, road, road sides. The road is pale and the ground a saturated middle value, so the
    # road reads at a glance (the game warns below a luminance contrast of 1.5); the sides are darker than the road.
    ("#4F9DF0", "#CDE8FF", "#5DBE52", "#FFF1DC", "#C77A3A"),
    ("#5CAEF7", "#D6EEFF", "#68C45A", "#FFF6E6", "#C9813F"),
    ("#4A95E6", "#C9E4FF", "#4FAF56", "#FFF3E2", "#B8733D"),
    ("#F58A6B", "#FFD9BD", "#C99A3E", "#F3F6FF", "#6C7FB8"),
    ("#6F7FE8", "#D5DAFF", "#4DAE8F", "#FFF2E8", "#C0704E"),
    ("#46B6E3", "#CFF1FF", "#7CBB55", "#FFF6E3", "#B97A3C"),
    ("#A07BE8", "#E7DAFF", "#7B5CC4", "#FFF4FA", "#B2457E"),
    ("#EF6F5C", "#FFD3C4", "#C98435", "#F2F5FF", "#5D6FA8"),
    ("#3A77D0", "#C3DEFF", "#3F9C7B", "#FFF0DE", "#9A6A45"),
    ("#27346B", "#7E93DB", "#2F6A4A", "#E9E6F5", "#5B4E8A"),
]

# The runner starts 2 units in: a pickup closer than this sits on its head in the opening picture.
FIRST_PICKUP_AT = 4.5

# index: (name, pieces, props-before-finish builder)
def track(index):
    rng = random.Random(1000 + index)
    P = []
    if index == 1:
        name = "First Steps"
        pieces = [("straight", 7), ("turn", 9, 50), ("straight", 5), ("turn", 9, -60), ("straight", 7), ("turn", 10, 20), ("straight", FINISH_ROOM + 8)]
        finish = 30.0
        P += [{"kind": "plank", "at": 5.0, "count": 2}]
        P += coin_line(6.5, 4)
        P += coin_arc(11.0, 5, 0.55)
        P += [{"kind": "plank", "at": 14.5, "count": 3}]
        P += coin_line(17.0, 5, offset=0.15)
        P += coin_arc(21.0, 5, 0.7)
        P += [{"kind": "plank", "at": 24.0, "count": 2}]
        P += coin_line(25.5, 4)
        P += [{"kind": "windmill", "at": 12.0, "offset": 3.0, "speed": 1.2, "size": 1.2}]
    elif index == 0:
        name = "Golden Meadow"
        pieces = [("straight", 6), ("turn", 8, -70), ("straight", 4), ("turn", 7, 110), ("straight", 4), ("turn", 8, -40), ("straight", FINISH_ROOM + 10)]
        finish = 34.0
        P += [{"kind": "plank", "at": 4.0, "count": 4}]
        for d in (6.0, 12.0, 18.0, 24.0, 29.0):
            P += coin_line(d, 5, offset=rng.choice([-0.15, 0.0, 0.15]))
        for d in (9.0, 15.0, 21.0, 26.5):
            P += coin_arc(d, 5, 0.8)
        P += [{"kind": "plank", "at": 14.0, "count": 4}, {"kind": "plank", "at": 25.0, "count": 4}]
        P += [{"kind": "windmill", "at": 10.0, "offset": -3.0, "speed": 1.5, "size": 1.3}, {"kind": "windmill", "at": 27.0, "offset": 3.2, "speed": -1.2, "size": 1.1}]
    elif index == 2:
        name = "Spike Alley"
        pieces = [("straight", 8), ("turn", 8, -45), ("straight", 6), ("turn", 8, 45), ("straight", 7), ("straight", FINISH_ROOM + 8)]
        finish = 31.0
        P += [{"kind": "plank", "at": 5.0, "count": 3}]
        P += coin_line(6.0, 3)
        P += [{"kind": "spikes", "at": 9.5, "length": 0.8}]
        P += coin_arc(9.0, 4, 0.5)
        P += [{"kind": "plank", "at": 13.0, "count": 3}]
        P += coin_line(15.0, 4)
        P += [{"kind": "spikes", "at": 19.5, "length": 1.0}]
        P += coin_arc(19.1, 5, 0.6)
        P += [{"kind": "plank", "at": 23.0, "count": 4}]
        P += coin_line(25.0, 4)
    elif index == 3:
        name = "Rolling Hills"
        pieces = [("straight", 6), ("straight", 5, 1.0), ("straight", 4), ("straight", 5, -1.0), ("turn", 9, 60), ("straight", 8), ("straight", FINISH_ROOM + 8)]
        finish = 34.0
        P += [{"kind": "plank", "at": 4.0, "count": 3}]
        P += coin_line(7.0, 4)
        P += [{"kind": "plank", "at": 12.0, "count": 3}]
        P += coin_arc(13.0, 4, 0.6)
        P += [{"kind": "spikes", "at": 22.0, "length": 1.0}]
        P += [{"kind": "plank", "at": 24.5, "count": 4}]
        P += [{"kind": "wall", "at": 28.0, "size": 0.35}]
        P += coin_arc(27.6, 4, 0.75)
        P += coin_line(30.0, 3)
    elif index == 4:
        name = "Snake Bends"
        pieces = [("straight", 6), ("turn", 5.5, 70), ("turn", 5.5, -120), ("turn", 5.5, 120), ("turn", 6, -70), ("straight", 5), ("straight", FINISH_ROOM + 8)]
        finish = 36.0
        P += [{"kind": "plank", "at": 3.5, "count": 3}]
        P += [{"kind": "sweeper", "at": 8.0, "size": 0.5, "speed": 3.0}]
        P += coin_line(10.0, 4)
        P += [{"kind": "plank", "at": 12.5, "count": 4}]
        P += [{"kind": "wall", "at": 17.0, "size": 0.45}]
        P += coin_arc(16.6, 4, 0.8)
        P += [{"kind": "plank", "at": 20.0, "count": 5}]
        P += [{"kind": "pool", "at": 24.0, "length": 1.2}]
        P += coin_line(26.5, 4)
        P += [{"kind": "plank", "at": 28.5, "count": 3}]
        P += [{"kind": "spikes", "at": 32.0, "length": 0.9}]
    elif index == 5:
        name = "High Blocks"
        pieces = [("straight", 5), ("straight", 5, 1.2), ("turn", 10, -50), ("straight", 6), ("straight", 5, -1.2), ("turn", 10, 50), ("straight", 7), ("straight", FINISH_ROOM + 8)]
        finish = 37.0
        P += [{"kind": "plank", "at": 3.0, "count": 4}]
        P += [{"kind": "plank", "at": 9.0, "count": 3}]
        P += [{"kind": "block", "at": 14.0, "length": 3.0, "size": 0.45}]
        P += coin_line(14.4, 6, height=0.5)
        P += [{"kind": "plank", "at": 21.0, "count": 4}]
        P += [{"kind": "saw", "at": 25.5, "size": 0.32, "speed": 6.0}]
        P += coin_line(27.0, 3)
        P += [{"kind": "plank", "at": 29.0, "count": 4}]
        P += [{"kind": "spikes", "at": 31.0, "length": 1.2}]
        P += [{"kind": "wall", "at": 34.5, "size": 0.4}]
    elif index == 6:
        name = "Spiral Tower"
        pieces = [("straight", 6), ("turn", 6, 360, 3.0), ("straight", 12), ("straight", FINISH_ROOM + 8)]
        finish = 53.0
        P += [{"kind": "plank", "at": 3.5, "count": 4}]
        P += coin_line(6.5, 4)
        P += [{"kind": "spikes", "at": 11.0, "length": 0.9}]
        P += [{"kind": "plank", "at": 14.0, "count": 4}]
        P += [{"kind": "sweeper", "at": 19.0, "size": 0.5, "speed": -3.5}]
        P += coin_arc(18.5, 4, 0.7)
        P += [{"kind": "plank", "at": 23.0, "count": 4}]
        P += [{"kind": "wall", "at": 27.0, "size": 0.4}]
        P += [{"kind": "plank", "at": 31.0, "count": 5}]
        P += [{"kind": "pool", "at": 35.0, "length": 1.3}]
        P += coin_line(38.0, 4)
        P += [{"kind": "plank", "at": 40.5, "count": 4}]
        P += [{"kind": "saw", "at": 44.5, "size": 0.32, "speed": 6.0}]
        P += coin_line(46.5, 4)
        P += [{"kind": "plank", "at": 48.5, "count": 3}]
    elif index == 7:
        name = "Saw Mill"
        pieces = [("straight", 6), ("turn", 8, 80), ("straight", 6), ("turn", 8, -80), ("straight", 6), ("turn", 9, 40), ("straight", 6), ("straight", FINISH_ROOM + 8)]
        finish = 40.0
        P += [{"kind": "plank", "at": 3.0, "count": 4}]
        P += [{"kind": "saw", "at": 7.0, "size": 0.32, "speed": 6.0}]
        P += [{"kind": "plank", "at": 10.0, "count": 4}]
        P += [{"kind": "wall", "at": 14.0, "size": 0.45}]
        P += coin_arc(13.6, 4, 0.8)
        P += [{"kind": "plank", "at": 17.5, "count": 5}]
        P += [{"kind": "pool", "at": 21.5, "length": 1.5}]
        P += [{"kind": "plank", "at": 25.0, "count": 4}]
        P += [{"kind": "saw", "at": 28.5, "size": 0.35, "speed": -6.0}]
        P += coin_line(30.0, 4)
        P += [{"kind": "plank", "at": 32.0, "count": 4}]
        P += [{"kind": "wall", "at": 35.5, "size": 0.5}]
    elif index == 8:
        name = "Lava Lakes"
        pieces = [("straight", 5), ("turn", 6, -90), ("straight", 5), ("turn", 6, 90), ("straight", 5), ("turn", 6, -90), ("straight", 6), ("straight", FINISH_ROOM + 8)]
        finish = 41.0
        P += [{"kind": "plank", "at": 2.8, "count": 5}]
        P += [{"kind": "pool", "at": 6.5, "length": 1.6}]
        P += [{"kind": "plank", "at": 10.0, "count": 5}]
        P += [{"kind": "sweeper", "at": 13.5, "size": 0.55, "speed": 4.0}]
        P += [{"kind": "block", "at": 16.5, "length": 2.5, "size": 0.4}]
        P += coin_line(16.9, 5, height=0.45)
        P += [{"kind": "plank", "at": 21.5, "count": 5}]
        P += [{"kind": "pool", "at": 25.0, "length": 1.8}]
        P += [{"kind": "plank", "at": 29.0, "count": 5}]
        P += [{"kind": "spikes", "at": 32.5, "length": 1.2}]
        P += [{"kind": "plank", "at": 35.0, "count": 4}]
        P += [{"kind": "sweeper", "at": 38.0, "size": 0.5, "speed": -4.0}]
    elif index == 9:
        name = "Night Gauntlet"
        pieces = [("straight", 5), ("turn", 7, 60), ("straight", 3, 0.8), ("turn", 6, -110), ("straight", 4), ("turn", 7, 80), ("straight", 3, -0.8), ("turn", 8, -30), ("straight", 8), ("straight", FINISH_ROOM + 8)]
        finish = 46.0
        P += [{"kind": "plank", "at": 2.8, "count": 5}]
        P += [{"kind": "spikes", "at": 6.0, "length": 1.0}]
        P += [{"kind": "plank", "at": 8.5, "count": 5}]
        P += [{"kind": "wall", "at": 11.5, "size": 0.5}]
        P += [{"kind": "plank", "at": 14.5, "count": 4}]
        P += [{"kind": "saw", "at": 17.5, "size": 0.35, "speed": 7.0}]
        P += [{"kind": "plank", "at": 20.0, "count": 5}]
        P += [{"kind": "pool", "at": 23.0, "length": 1.7}]
        P += [{"kind": "plank", "at": 27.0, "count": 5}]
        P += [{"kind": "block", "at": 30.0, "length": 2.5, "size": 0.5}]
        P += coin_line(30.4, 5, height=0.55)
        P += [{"kind": "sweeper", "at": 35.0, "size": 0.55, "speed": -4.5}]
        P += [{"kind": "plank", "at": 37.5, "count": 5}]
        P += [{"kind": "spikes", "at": 41.0, "length": 1.3}]
        P += coin_line(43.0, 3)
    else:
        raise ValueError(index)
    pts = lay_out(pieces)
    total = length(pts)
    assert total >= finish + FINISH_ROOM, (index, total, finish)
    for p in P:
        if p["kind"] == "plank" and p["at"] < FIRST_PICKUP_AT:
            p["at"] = FIRST_PICKUP_AT
    P += clear_of_win_view(decorate(rng, 1.0, finish - 1.0), finish)
    sky_top, sky_bottom, ground, road, side = THEMES[index]
    return {
        "format": 1,
        "name": name,
        "path": {"closed": False, "points": [list(p) for p in pts]},
        "road": {"width": 0.4, "thickness": 0.15, "tiling": round(total / 1.2, 1), "color": road, "side": side},
        "theme": {"skyTop": sky_top, "skyBottom": sky_bottom, "ground": ground},
        "finish": {"at": finish, "flag": finish - 1.5},
        "props": P,
    }, total


def main():
    out_dir = os.path.join(os.path.dirname(__file__), "..", "assets", "tracks")
    os.makedirs(out_dir, exist_ok=True)
    for i in range(10):
        data, total = track(i)
        with open(os.path.join(out_dir, f"track-{i}.json"), "w") as f:
            f.write(json.dumps(data, indent=1) + "\n")
        print(f"track-{i}: {data['name']:16s} path {total:6.1f}  finish {data['finish']['at']}  props {len(data['props'])}")


if __name__ == "__main__":
    main()
