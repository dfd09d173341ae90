#!/usr/bin/env python3
"""Writes the first mode's level files (src/Backtrail.Game/content/levels/mode1/levelNN.json).

Each course is a centre line plus a list of features placed by distance along the road; coins, gates,
hazards and cut-scene volumes are put on the road's real curve (the same Catmull-Rom curve the game
builds), so they sit where the driver passes. Run it after editing a course and commit the JSON it writes.
"""
import json, math, os

OUT = os.path.join(os.path.dirname(__file__), "..", "src", "Backtrail.Game", "content", "levels", "mode1")


def catmull(p0, p1, p2, p3, t):
    t2, t3 = t * t, t * t * t
    return tuple(0.5 * (2 * p1[k] + (p2[k] - p0[k]) * t + (2 * p0[k] - 5 * p1[k] + 4 * p2[k] - p3[k]) * t2
                        + (3 * p1[k] - p0[k] - 3 * p2[k] + p3[k]) * t3) for k in range(2))


def curve(points, step=2.0):
    out = []
    for s in range(len(points) - 1):
        p0, p1, p2, p3 = points[max(s - 1, 0)], points[s], points[s + 1], points[min(s + 2, len(points) - 1)]
        n = max(1, math.ceil(math.dist(p1, p2) / step))
        out += [catmull(p0, p1, p2, p3, k / n) for k in range(n)]
    out.append(tuple(points[-1]))
    return out


class Road:
    def __init__(self, points):
        self.pts = curve(points)
        self.acc = [0.0]
        for a, b in zip(self.pts, self.pts[1:]):
            self.acc.append(self.acc[-1] + math.dist(a, b))
        self.length = self.acc[-1]

    def at(self, d, side=0.0):
        """Point at distance d along the road, moved `side` units to the right, and the heading there."""
        d = min(max(d, 0.0), self.length)
        i = next(k for k in range(1, len(self.acc)) if self.acc[k] >= d) if d > 0 else 1
        a, b = self.pts[i - 1], self.pts[i]
        seg = self.acc[i] - self.acc[i - 1]
        t = (d - self.acc[i - 1]) / seg if seg > 0 else 0
        x, z = a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t
        dx, dz = (b[0] - a[0]) / seg, (b[1] - a[1]) / seg
        return (round(x + dz * side, 2), round(z - dx * side, 2)), round(math.degrees(math.atan2(dx, dz)), 1)


def level(name, size, terrain, road_pts, width, water, props, scatter, features, markers=(), story=None, spawn_at=6.0):
    road = Road(road_pts)
    triggers = []
    marker_list = []

    def add(tag, d, side=0.0, **extra):
        p, h = road.at(d, side)
        t = {"tag": tag, "position": list(p)}
        t.update(extra)
        triggers.append(t)

    # Coins first, so that a level's coin objects come in course order too.
    for f in features:
        if f[0] == "coins":
            _, start, count, gap = f[:4]
            side = f[4] if len(f) > 4 else 0.0
            for k in range(count):
                add("coin", start + k * gap, side)
    for f in features:
        kind = f[0]
        if kind == "coins":
            continue
        elif kind == "checkpoint":
            add("checkpoint", f[1])
        elif kind == "finish":
            add("complete", min(f[1], road.length - 12))
        elif kind in ("mine", "barrel"):
            add("fail", f[1], f[2], model=kind)
        elif kind == "log":
            # A fallen trunk along the road's edge: across the road it could not be driven round.
            p, h = road.at(f[1], f[2])
            triggers.append({"tag": "fail", "position": list(p), "shape": "box", "size": [6.0, 2.0, 1.4], "rotation": round(h + 90, 1), "model": "log"})
        elif kind == "bridge":
            p, h = road.at(f[1])
            props.append(("bridge", p[0], p[1], h, 1.0))
        elif kind == "volume":
            _, tag, d = f[:3]
            extra = f[3] if len(f) > 3 else {}
            add(tag, d, **extra)
        elif kind == "fails":
            _, x, z, sx, sz, model = f
            triggers.append({"tag": "fails", "position": [x, z], "shape": "box", "size": [sx, 4.0, sz], "rotation": 0, "model": model})
    for m in markers:
        if len(m) == 3:
            nm, d, side = m
            p, h = road.at(d, side)
            if nm.startswith("cut camera"):
                # A camera stands at eye height and looks at the road a little further on, where its scene plays.
                q, _ = road.at(d + 14)
                h = round(math.degrees(math.atan2(q[0] - p[0], q[1] - p[1])), 1)
                marker_list.append({"name": nm, "position": [p[0], 2.5, p[1]], "heading": h})
            else:
                marker_list.append({"name": nm, "position": list(p), "heading": h})
        else:
            nm, x, y, z, h = m
            marker_list.append({"name": nm, "position": [x, y, z], "heading": h})

    sp, sh = road.at(spawn_at)
    data = {
        "name": name,
        "terrain": dict(size=[size, size], cell=3.0, **terrain),
        "road": {"width": width, "shoulder": 9.0, "maxGrade": 0.12, "points": [list(p) for p in road_pts]},
        "water": [{"center": [x, z], "radius": r, "depth": d} for (x, z, r, d) in water],
        "props": [{"kind": k, "position": [x, z], "rotation": r, "scale": s} for (k, x, z, r, s) in props],
        "scatter": [{"kind": k, "count": c, "seed": sd, "clearance": cl, "scale": list(sc)} for (k, c, sd, cl, sc) in scatter],
        "spawn": {"position": list(sp), "heading": sh},
        "triggers": triggers,
        "markers": marker_list,
    }
    if story:
        data["story"] = story
    return data, road.length


def write(n, data_len):
    data, length = data_len
    os.makedirs(OUT, exist_ok=True)
    path = os.path.join(OUT, f"level{n:02d}.json")
    text = json.dumps(data, indent=2)
    # Keep short number lists on one line so the files stay readable.
    import re
    text = re.sub(r"\[\s+([-0-9.,\s]+?)\s+\]", lambda m: "[" + ", ".join(x.strip() for x in m.group(1).split(",")) + "]", text)
    with open(path, "w") as f:
        f.write(text + "\n")
    coins = sum(1 for t in data["triggers"] if t["tag"] == "coin")
    gates = sum(1 for t in data["triggers"] if t["tag"] == "checkpoint")
    print(f"level{n:02d}: road {length:.0f} m, {coins} coins, {gates} checkpoints, {len(data['triggers'])} triggers")


S = 360.0

# 1. Pine Hollow: a gentle S through pine woods past a pond. First cut scene and the camera button.
write(1, level(
    "Pine Hollow", S,
    {"base": 0, "edgeRise": 16, "waves": [{"amplitude": 2.5, "wavelength": 140, "angle": 20}, {"amplitude": 1.2, "wavelength": 55, "angle": 110, "phase": 1.0}],
     "hills": [{"center": [-95, 40], "radius": 45, "height": 14}, {"center": [110, -60], "radius": 50, "height": 11}, {"center": [60, 120], "radius": 35, "height": 9}],
     "grass": "#5e8c3a"},
    [[-20, -150], [-25, -100], [10, -55], [45, -10], [35, 40], [-10, 75], [-30, 110], [-5, 145]], 12.0,
    [(80, 20, 22, 3.0), (-70, -60, 16, 2.5)],
    [("house", -60, -120, 30, 1.0), ("fence", -48, -128, 30, 1.0), ("fence", -54, -136, 30, 1.0), ("rock", 25, -80, 0, 1.6), ("rock", 62, 10, 40, 1.2),
     ("bush", 8, 50, 0, 1.2), ("tree", 60, 55, 0, 1.2)],
    [("pine", 260, 11, 9.0, (0.8, 1.4)), ("tree", 60, 12, 9.0, (0.8, 1.3)), ("rock", 40, 13, 8.0, (0.6, 1.6)), ("bush", 70, 14, 6.0, (0.7, 1.3))],
    [("coins", 40, 5, 9), ("coins", 130, 5, 9), ("coins", 215, 4, 10), ("coins", 300, 4, 9),
     ("checkpoint", 95), ("checkpoint", 185), ("checkpoint", 265), ("checkpoint", 330),
     ("mine", 160, 4.5), ("mine", 250, -4.5), ("barrel", 285, 4.6),
     ("volume", "choki", 110), ("volume", "cam", 60),
     ("fails", 80, 20, 26.0, 26.0, "none"),
     ("finish", 345)],
    markers=[("choki", 118, 12), ("stand man", 112, 10), ("cut camera 1", 100, -14)]))

# 2. Stone Ridge: climbs along a ridge under a rock slope; the stone fall and the second cut scene.
write(2, level(
    "Stone Ridge", S,
    {"base": 0, "edgeRise": 18, "waves": [{"amplitude": 3.0, "wavelength": 160, "angle": 70}],
     "hills": [{"center": [70, 20], "radius": 40, "height": 26}, {"center": [95, 80], "radius": 35, "height": 20}, {"center": [-90, -40], "radius": 55, "height": 15},
               {"center": [-40, 110], "radius": 40, "height": 10}],
     "grass": "#6a8f3e", "rock": "#80766a"},
    [[-120, -140], [-80, -120], [-30, -95], [15, -60], [30, -10], [25, 45], [0, 95], [-50, 125], [-110, 140]], 12.0,
    [(-20, -20, 20, 3.5), (60, -120, 18, 2.0)],
    [("rock", 45, 5, 0, 2.6), ("rock", 50, 25, 60, 2.2), ("rock", 48, 45, 10, 2.8), ("rock", 52, -15, 90, 2.0), ("rock", 42, 60, 30, 1.8),
     ("fence", -60, -100, 70, 1.0)],
    [("pine", 180, 21, 9.0, (0.8, 1.5)), ("rock", 90, 22, 8.0, (0.8, 2.2)), ("tree", 40, 23, 9.0, (0.9, 1.3)), ("bush", 60, 24, 6.0, (0.7, 1.3))],
    [("coins", 30, 4, 10), ("coins", 110, 4, 10), ("coins", 200, 5, 9), ("coins", 290, 4, 10), ("coins", 370, 3, 10),
     ("checkpoint", 80), ("checkpoint", 170), ("checkpoint", 260), ("checkpoint", 350), ("checkpoint", 420),
     ("mine", 140, -4.5), ("barrel", 235, 4.6), ("barrel", 320, -4.6),
     ("volume", "stcut", 60), ("volume", "stone", 190), ("volume", "chokii", 400),
     ("fails", 60, -120, 20.0, 20.0, "none"),
     ("finish", 455)],
    markers=[("stones", 195, 14), ("cut camera 2", 70, 16), ("choki", 405, -12)]))

# Where the third course's road crosses its pond, for the bridge.
_r3 = Road([[-140, -130], [-100, -120], [-60, -85], [-55, -35], [-20, 5], [30, 10], [70, 35], [80, 85], [50, 130], [0, 145]])
BRIDGE3 = min(range(int(_r3.length)), key=lambda d: math.dist(_r3.at(d)[0], (-22, 5)))

# 3. Lake Crossing: round a lake and over a timber bridge on a causeway.
write(3, level(
    "Lake Crossing", S,
    {"base": 0, "edgeRise": 15, "waves": [{"amplitude": 2.0, "wavelength": 120, "angle": 35}, {"amplitude": 1.0, "wavelength": 45, "angle": 125}],
     "hills": [{"center": [-110, 90], "radius": 45, "height": 16}, {"center": [120, 100], "radius": 40, "height": 12}, {"center": [100, -110], "radius": 40, "height": 10}],
     "grass": "#5a8a40", "dry": "#a39a58"},
    [[-140, -130], [-100, -120], [-60, -85], [-55, -35], [-20, 5], [30, 10], [70, 35], [80, 85], [50, 130], [0, 145]], 12.0,
    [(0, 55, 36, 4.0), (-22, 5, 13, 2.5), (-110, 20, 18, 2.5)],
    [("house", 110, 20, 200, 1.0), ("fence", 100, 30, 110, 1.0), ("rock", -40, -60, 0, 1.5)],
    [("tree", 160, 31, 9.0, (0.8, 1.4)), ("pine", 120, 32, 9.0, (0.8, 1.4)), ("bush", 90, 33, 6.0, (0.7, 1.3)), ("rock", 40, 34, 8.0, (0.6, 1.5))],
    [("coins", 30, 4, 10), ("coins", 120, 5, 9), ("coins", 215, 4, 10), ("coins", 300, 5, 9), ("coins", 385, 3, 10),
     ("checkpoint", 90), ("checkpoint", 180), ("checkpoint", 270), ("checkpoint", 360), ("bridge", BRIDGE3),
     ("mine", 150, 4.5), ("log", 250, 4.6), ("barrel", 330, -4.6),
     ("volume", "cutthree", 200), ("volume", "cut", 410, {"model": "sign", "size": [4.0, 4.0, 4.0]}),
     ("fails", -110, 20, 24.0, 24.0, "none"), ("fails", 40, -40, 12.0, 10.0, "mud"),
     ("finish", 430)],
    markers=[("cut camera 3", 205, 18)]))

# 4. Farmstead: past the farm, where the trolley waits; load it up on the way out.
write(4, level(
    "Farmstead", S,
    {"base": 0, "edgeRise": 15, "waves": [{"amplitude": 1.8, "wavelength": 150, "angle": 0}, {"amplitude": 1.4, "wavelength": 70, "angle": 80}],
     "hills": [{"center": [-120, -20], "radius": 50, "height": 13}, {"center": [110, 60], "radius": 45, "height": 12}, {"center": [20, 130], "radius": 40, "height": 8}],
     "grass": "#6b9440", "dry": "#b0a25c"},
    [[0, -150], [5, -100], [-30, -60], [-40, -10], [-10, 30], [40, 45], [60, 90], [30, 130], [-30, 145]], 12.0,
    [(70, -60, 24, 3.0)],
    [("house", -75, -70, 80, 1.1), ("house", -70, -40, 100, 0.9), ("fence", -60, -90, 0, 1.0), ("fence", -54, -90, 0, 1.0), ("fence", -48, -90, 0, 1.0),
     ("fence", -60, -20, 0, 1.0), ("fence", -54, -20, 0, 1.0), ("bush", -50, -50, 0, 1.3), ("rock", 30, -110, 0, 1.5), ("ramp", 20, 10, 70, 1.0)],
    [("tree", 140, 41, 9.0, (0.8, 1.4)), ("pine", 110, 42, 9.0, (0.8, 1.4)), ("bush", 80, 43, 6.0, (0.7, 1.3)), ("rock", 30, 44, 8.0, (0.6, 1.4))],
    [("coins", 30, 4, 10), ("coins", 120, 4, 10), ("coins", 200, 5, 9), ("coins", 290, 4, 10), ("coins", 365, 3, 10),
     ("checkpoint", 85), ("checkpoint", 175), ("checkpoint", 255), ("checkpoint", 340),
     ("mine", 140, -4.5), ("barrel", 230, 4.6), ("mine", 320, 4.5),
     ("volume", "trolly", 105, {"size": [16.0, 4.0, 6.0]}), ("volume", "cutfour", 215),
     ("fails", 70, -60, 30.0, 30.0, "none"),
     ("finish", 400)],
    markers=[("cut camera 4", 220, 15)]))

# 5. Timber Run: through thick forest with the trolley in tow; logs across the edges, mud and a ramp.
write(5, level(
    "Timber Run", S,
    {"base": 0, "edgeRise": 18, "waves": [{"amplitude": 3.0, "wavelength": 130, "angle": 55}, {"amplitude": 1.3, "wavelength": 50, "angle": 150}],
     "hills": [{"center": [90, -90], "radius": 45, "height": 15}, {"center": [-100, 70], "radius": 50, "height": 18}, {"center": [100, 110], "radius": 35, "height": 10}],
     "grass": "#4f7f35", "dry": "#8d8a4c"},
    [[140, -140], [90, -140], [40, -110], [0, -70], [-20, -20], [10, 25], [55, 50], [50, 100], [0, 130], [-60, 140]], 12.0,
    [(-60, -90, 20, 3.0), (110, 20, 16, 2.5)],
    [("rock", -45, 10, 0, 2.0), ("rock", 30, -70, 50, 1.5), ("house", 90, 70, 250, 1.0), ("fence", 80, 80, 160, 1.0)],
    [("pine", 340, 51, 8.5, (0.8, 1.5)), ("tree", 80, 52, 9.0, (0.8, 1.3)), ("rock", 50, 53, 8.0, (0.6, 1.6)), ("bush", 90, 54, 6.0, (0.7, 1.3))],
    [("coins", 30, 4, 10), ("coins", 110, 5, 9), ("coins", 200, 4, 10), ("coins", 285, 5, 9), ("coins", 370, 4, 9),
     ("checkpoint", 80), ("checkpoint", 165), ("checkpoint", 250), ("checkpoint", 335), ("checkpoint", 400),
     ("log", 140, -4.6), ("mine", 230, 4.5), ("barrel", 310, -4.6), ("mine", 385, -4.5),
     ("volume", "cutfive", 260),
     ("fails", -60, -90, 24.0, 24.0, "none"), ("fails", 20, -20, 12.0, 12.0, "mud"),
     ("finish", 430)],
    markers=[("cut camera 5", 265, -15)]))


# 6 to 24: courses drawn from a seed each. The road crosses the map from one side to the other without doubling
# back, hills and ponds keep clear of it, and the features follow the same spacing rules as the first five.
NAMES = ["Birch Gap", "Red Clay Run", "Otter Pond", "Hawk Hill", "Cedar Bend", "Foxglove Track", "Miller's Ford",
         "Granite Steps", "Willow Marsh", "Bramble Way", "High Pasture", "Cold Creek", "Sawmill Lane", "Drover's Road",
         "Heather Rise", "Quarry Cut", "Long Meadow", "Echo Valley", "Last Light"]
THEMES = [  # (grass, dry, pine, tree, bush, rock)
    ("#5e8c3a", "#9c9450", 220, 60, 60, 40),
    ("#6b9440", "#b0a25c", 90, 120, 80, 30),
    ("#4f7f35", "#8d8a4c", 320, 60, 80, 50),
    ("#6a8f3e", "#a39a58", 140, 40, 50, 110),
]


def far_from(road, p, gap):
    return min(math.dist(q, p) for q in road.pts[::3]) >= gap


def seeded_course(n):
    import random
    rnd = random.Random(1000 + n)
    axis = rnd.choice(["ns", "sn", "we", "ew"])
    k = rnd.randint(6, 8)
    main = [-150 + 300 * i / (k - 1) for i in range(k)]
    side, pts = 0.0, []
    for m in main:
        side = max(-110.0, min(110.0, side + rnd.uniform(-55, 55)))
        pts.append([round(side, 1), round(m, 1)])
    if axis in ("sn", "ew"):
        pts = [[p[0], -p[1]] for p in pts]
    if axis in ("we", "ew"):
        pts = [[p[1], p[0]] for p in pts]
    road = Road(pts)
    hills = []
    while len(hills) < 4:
        c = [round(rnd.uniform(-140, 140)), round(rnd.uniform(-140, 140))]
        r = rnd.uniform(30, 50)
        if far_from(road, c, r * 0.6):
            hills.append({"center": c, "radius": round(r), "height": round(rnd.uniform(7, 18))})
    ponds = []
    for _ in range(200):
        if len(ponds) >= 2:
            break
        c = (round(rnd.uniform(-130, 130)), round(rnd.uniform(-130, 130)))
        r = rnd.uniform(14, 24)
        if far_from(road, c, r + 16) and all(math.dist(c, (p[0], p[1])) > p[2] + r + 10 for p in ponds):
            ponds.append((c[0], c[1], round(r), round(rnd.uniform(2.0, 3.5), 1)))
    theme = THEMES[n % len(THEMES)]
    props = []
    for _ in range(rnd.randint(1, 3)):
        for _ in range(50):
            d = rnd.uniform(40, road.length - 40)
            sidep = rnd.choice([-1, 1]) * rnd.uniform(20, 30)
            p, h = road.at(d, sidep)
            if all(math.dist(p, (w[0], w[1])) > w[2] + 10 for w in ponds):
                props.append(("house", p[0], p[1], round(h + 90 * rnd.choice([-1, 1])), round(rnd.uniform(0.9, 1.1), 2)))
                props.append(("fence", round(p[0] + 6, 1), round(p[1] + 6, 1), h, 1.0))
                break
    length = road.length
    gates = rnd.randint(4, 5)
    features = []
    for g in range(gates):
        features.append(("checkpoint", round(60 + (length - 110) * g / (gates - 1))))
    groups = rnd.randint(4, 5)
    for c in range(groups):
        features.append(("coins", round(25 + (length - 80) * c / groups), rnd.randint(3, 5), 9))
    hazards = rnd.randint(3, 4)
    for h in range(hazards):
        d = round(100 + (length - 160) * (h + 0.5) / hazards)
        features.append((rnd.choice(["mine", "barrel", "mine", "log"]), d, 4.6 * (1 if h % 2 == 0 else -1)))
    for w in ponds:
        features.append(("fails", w[0], w[1], round(w[2] * 1.3, 1), round(w[2] * 1.3, 1), "none"))
    for _ in range(50):
        c = [round(rnd.uniform(-120, 120)), round(rnd.uniform(-120, 120))]
        if far_from(road, c, 24) and all(math.dist(c, (w[0], w[1])) > w[2] + 12 for w in ponds):
            features.append(("fails", c[0], c[1], 10.0, 10.0, "mud"))
            break
    features.append(("volume", "cam", 40))
    features.append(("finish", length))
    waves = [{"amplitude": round(rnd.uniform(1.5, 3.0), 1), "wavelength": rnd.randint(110, 170), "angle": rnd.randint(0, 179)},
             {"amplitude": round(rnd.uniform(0.8, 1.5), 1), "wavelength": rnd.randint(45, 70), "angle": rnd.randint(0, 179), "phase": round(rnd.uniform(0, 6), 1)}]
    s = 20 + n
    scatter = [("pine", theme[2], s, 9.0, (0.8, 1.5)), ("tree", theme[3], s + 100, 9.0, (0.8, 1.3)),
               ("bush", theme[4], s + 200, 6.0, (0.7, 1.3)), ("rock", theme[5], s + 300, 8.0, (0.6, 1.8))]
    return level(NAMES[n - 6], S, {"base": 0, "edgeRise": rnd.randint(14, 18), "waves": waves, "hills": hills, "grass": theme[0], "dry": theme[1]},
                 pts, 12.0, ponds, props, scatter, features)


for n in range(6, 25):
    write(n, seeded_course(n))
