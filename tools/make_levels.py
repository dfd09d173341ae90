#!/usr/bin/env python3
"""Writes the level files of all four modes (src/Backtrail.Game/content/levels/modeN/levelNN.json).

Each course is a centre line plus a list of features placed by distance along the road; coins, gates,
hazards and cut-scene volumes are put on the road's real curve (the same Catmull-Rom curve the game
builds), so they sit where the driver passes. Run it after editing a course and commit the JSON it writes.
"""
import json, math, os, random, re

LEVELS = os.path.join(os.path.dirname(__file__), "..", "src", "Backtrail.Game", "content", "levels")

# The trigger tags the game knows (its trigger-kind table); a test keeps this list the same as the game's.
TRIGGER_TAGS = ("coin", "checkpoint", "fail", "fails", "complete", "choki", "stcut", "chokii",
                "stone", "cam", "trolly", "cutthree", "cutfour", "cutfive", "cut")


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


# Water deeper than this hides a wheel; pond_fail_zones covers all of it.
POND_DEEP_SHARE = 0.85   # of the radius: the bowl is shallower than a wheel beyond it
CAUSEWAY_CLEAR = 8.5     # from the road's centre line: the causeway's bank is dry up to here


def pond_fail_zones(road, width, water):
    """A fail zone over every pond's deep water. Where the road crosses a pond on its causeway, one zone each
    side of it, along the road, so that the causeway itself stays safe to drive."""
    zones = []
    for w in water:
        x, z, r = w[0], w[1], w[2]
        nearest = min(range(len(road.pts)), key=lambda i: math.dist(road.pts[i], (x, z)))
        if math.dist(road.pts[nearest], (x, z)) < r:
            # Squarish pieces, so that a zone is no wider than it looks to anything that treats it as round.
            d = road.acc[nearest]
            across = r + 2.0 - CAUSEWAY_CLEAR
            along = 2 * POND_DEEP_SHARE * r
            pieces = math.ceil(along / across)
            for side in (-1, 1):
                for k in range(pieces):
                    p, h = road.at(d - along / 2 + (k + 0.5) * along / pieces, side * (CAUSEWAY_CLEAR + across / 2))
                    zones.append({"tag": "fails", "position": list(p), "shape": "box", "size": [round(across, 1), 4.0, round(along / pieces, 1)],
                                  "rotation": h, "model": "none"})
        else:
            side = round(2 * POND_DEEP_SHARE * r, 1)
            zones.append({"tag": "fails", "position": [x, z], "shape": "box", "size": [side, 4.0, side], "rotation": 0, "model": "none"})
    return zones


def level(name, size, terrain, road_pts, width, water, props, scatter, features, markers=(), story=None, spawn_at=6.0,
          sky=None, road_color=None, max_grade=0.12, grip=None):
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

    triggers += pond_fail_zones(road, width, water)

    sp, sh = road.at(spawn_at)
    data = {
        "name": name,
        "terrain": dict(size=[size, size], cell=3.0, **terrain),
        "road": {"width": width, "shoulder": 9.0, "maxGrade": max_grade, "points": [list(p) for p in road_pts]},
        "water": [dict({"center": [w[0], w[1]], "radius": w[2], "depth": w[3]}, **({"color": w[4]} if len(w) > 4 else {})) for w in water],
        "props": [{"kind": k, "position": [x, z], "rotation": r, "scale": s} for (k, x, z, r, s) in props],
        "scatter": [{"kind": k, "count": c, "seed": sd, "clearance": cl, "scale": list(sc)} for (k, c, sd, cl, sc) in scatter],
        "spawn": {"position": list(sp), "heading": sh},
        "triggers": triggers,
        "markers": marker_list,
    }
    if story:
        data["story"] = story
    if road_color:
        data["road"]["color"] = road_color
    if sky:
        data["sky"] = sky
    if grip is not None:
        data["grip"] = grip
    return data, road.length


def write(n, data_len, mode=1):
    data, length = data_len
    out = os.path.join(LEVELS, f"mode{mode}")
    os.makedirs(out, exist_ok=True)
    path = os.path.join(out, f"level{n:02d}.json")
    unknown = sorted({t["tag"] for t in data["triggers"]} - set(TRIGGER_TAGS))
    if unknown:
        raise SystemExit(f"mode{mode}/level{n:02d}: trigger tags the game does not know: {', '.join(unknown)}")
    text = json.dumps(data, indent=2)
    # Keep short number lists on one line so the files stay readable.
    text = re.sub(r"\[\s+([-0-9.,\s]+?)\s+\]", lambda m: "[" + ", ".join(x.strip() for x in m.group(1).split(",")) + "]", text)
    with open(path, "w") as f:
        f.write(text + "\n")
    coins = sum(1 for t in data["triggers"] if t["tag"] == "coin")
    gates = sum(1 for t in data["triggers"] if t["tag"] == "checkpoint")
    print(f"mode{mode}/level{n:02d}: road {length:.0f} m, {coins} coins, {gates} checkpoints, {len(data['triggers'])} triggers")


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
     ("fails", 40, -40, 12.0, 10.0, "mud"),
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
     ("fails", 20, -20, 12.0, 12.0, "mud"),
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


def inside(p, margin=12):
    return abs(p[0]) < S / 2 - margin and abs(p[1]) < S / 2 - margin


def clear_of(ponds, p, gap):
    """True when p stands more than `gap` past the shore of every pond."""
    return all(math.dist(p, (w[0], w[1])) > w[2] + gap for w in ponds)


def drawn_road(rnd, bends, swing):
    """A course's centre line: a few points across the map (`bends`), each up to `swing` to one side of the last, facing one of four ways."""
    axis = rnd.choice(["ns", "sn", "we", "ew"])
    k = rnd.randint(*bends)
    main = [-150 + 300 * i / (k - 1) for i in range(k)]
    side, pts = 0.0, []
    for m in main:
        side = max(-110.0, min(110.0, side + rnd.uniform(-swing, swing)))
        pts.append([round(side, 1), round(m, 1)])
    if axis in ("sn", "ew"):
        pts = [[p[0], -p[1]] for p in pts]
    if axis in ("we", "ew"):
        pts = [[p[1], p[0]] for p in pts]
    return pts


def checkpoints(rnd, length):
    gates = rnd.randint(4, 5)
    return [("checkpoint", round(60 + (length - 110) * g / (gates - 1))) for g in range(gates)]


def add_house(rnd, road, ponds, props, far, margin=None):
    """A house with its fence beside the road, up to `far` off it and clear of the water; after fifty tries, none."""
    for _ in range(50):
        d = rnd.uniform(40, road.length - 40)
        p, h = road.at(d, rnd.choice([-1, 1]) * rnd.uniform(20, far))
        if (margin is None or inside(p, margin)) and clear_of(ponds, p, 10):
            props.append(("house", p[0], p[1], round(h + 90 * rnd.choice([-1, 1])), round(rnd.uniform(0.9, 1.1), 2)))
            props.append(("fence", round(p[0] + 6, 1), round(p[1] + 6, 1), h, 1.0))
            return


def seeded_course(n):
    rnd = random.Random(1000 + n)
    pts = drawn_road(rnd, (6, 8), 55)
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
        add_house(rnd, road, ponds, props, 30)
    length = road.length
    features = checkpoints(rnd, length)
    groups = rnd.randint(4, 5)
    for c in range(groups):
        features.append(("coins", round(25 + (length - 80) * c / groups), rnd.randint(3, 5), 9))
    hazards = rnd.randint(3, 4)
    for h in range(hazards):
        d = round(100 + (length - 160) * (h + 0.5) / hazards)
        features.append((rnd.choice(["mine", "barrel", "mine", "log"]), d, 4.6 * (1 if h % 2 == 0 else -1)))
    for _ in range(50):
        c = [round(rnd.uniform(-120, 120)), round(rnd.uniform(-120, 120))]
        if far_from(road, c, 24) and clear_of(ponds, c, 12):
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


# ---- the second, third and fourth modes ----
# Each mode has a landscape of its own: a desert canyon run, a snowy mountain pass, a swamp at dusk. A course is
# drawn from a seed, like the first mode's later levels, then dressed in its mode's sky, colours, props and fail
# zones, and given its own set piece: a cut scene, the falling stones, a bridge, the trolley to pick up.

MODES = {
    2: dict(
        terrain={"grass": "#d8b57c", "dry": "#c4955a", "rock": "#a85a3a", "shoulder": "#b98c5c", "shore": "#e2cf9c"},
        road="#9a6a44",
        sky={"top": "#3a78c0", "horizon": "#f1d6a6", "sun": "#fff1d2", "ambient": "#8c7c6a", "fog": "#ecd5aa",
             "fogDensity": 0.0045, "sunHeading": 200, "sunElevation": 58},
        water="#3f8f9c", grip=0.92, bends=(5, 7), swing=60, edge=(16, 20), hazards=["barrel", "mine", "barrel"], zone="quicksand",
        names=["Dust Gate", "Red Mesa", "Dry Wash", "Sandstone Ranch", "Dune Sea", "Vulture Rock", "Copper Gulch",
               "Mirage Flats", "Rattlesnake Pass", "Sunset Butte"]),
    3: dict(
        terrain={"grass": "#eef2f5", "dry": "#d3dce5", "rock": "#6a727e", "shoulder": "#c2c8cf", "shore": "#dde7ee"},
        road="#8e8a86",
        sky={"top": "#6a8fbf", "horizon": "#dfe7ef", "sun": "#f2f5ff", "ambient": "#8f99ab", "fog": "#e2e8ef",
             "fogDensity": 0.0085, "sunHeading": 150, "sunElevation": 26},
        water="#d4e8f3", grip=0.72, bends=(6, 8), swing=50, edge=(22, 28), hazards=["log", "mine", "log"], zone="ice",
        names=["Frostgate", "Pine Shelf", "Frozen Tarn", "Summit Hut", "Avalanche Run"]),
    4: dict(
        terrain={"grass": "#3f5130", "dry": "#5c5b36", "rock": "#4c473f", "shoulder": "#4b3d2b", "shore": "#5b5137"},
        road="#745c3f",
        sky={"top": "#262c52", "horizon": "#c7765c", "sun": "#ffb07a", "ambient": "#515874", "fog": "#59617a",
             "fogDensity": 0.0125, "sunHeading": 255, "sunElevation": 9},
        water="#3b5846", grip=0.88, bends=(7, 9), swing=50, edge=(11, 14), hazards=["log", "barrel", "mine"], zone="mud",
        names=["Bayou Mouth", "Cypress Hollow", "Lantern Ford", "Heron's Shack", "Black Mire", "Wisp Lane",
               "Moonrise Landing"]),
}

# Third mode: the story shown at each level's start (two short lines: the text does not wrap). Its fifth level has none.
STORIES3 = [
    "The pass has been shut since the storm.\nTake the first supplies up to the hut.",
    "The old shelf road clings to the mountain.\nWatch for rocks coming down.",
    "The short way leads over a frozen tarn.\nStay off the thin ice.",
    "A trolley waits at the summit hut.\nHitch it up and bring it down safe.",
]

# The set piece of each level, by mode and level number.
SET_PIECES = {
    2: {1: "choki", 2: "stcut", 3: "stone", 4: "trolley", 5: "chokii", 6: "bridge", 7: "cut", 8: "stcut", 9: "stone", 10: "cutfour"},
    3: {1: "bridge", 2: "stone", 3: "stcut", 4: "trolley", 5: "cutfive"},
    4: {1: "choki", 2: "bridge", 3: "cutfive", 4: "trolley", 5: "chokii", 6: "cut", 7: "stcut"},
}


def themed_course(mode, n):
    th = MODES[mode]
    rnd = random.Random(7919 * mode + 31 * n)
    piece = SET_PIECES[mode][n]
    pts = drawn_road(rnd, th["bends"], th["swing"])
    road = Road(pts)
    length = road.length

    # Coins in groups along the road; hazards in the gaps between the groups, so no coin lies next to one.
    groups = rnd.randint(4, 5)
    coin_runs = []
    for c in range(groups):
        start = round(25 + (length - 80) * c / groups)
        count = rnd.randint(3, 5)
        coin_runs.append((start, start + (count - 1) * 9))
    features = [("coins", a, (b - a) // 9 + 1, 9) for a, b in coin_runs]
    gaps = [round((coin_runs[i][1] + coin_runs[i + 1][0]) / 2) for i in range(groups - 1)]
    gaps.append(round((coin_runs[-1][1] + length - 12) / 2))
    hazard_at = sorted(rnd.sample(gaps, min(len(gaps), rnd.randint(3, 4))))
    for h, d in enumerate(hazard_at):
        features.append((th["hazards"][(h + n) % len(th["hazards"])], d, 4.6 * (1 if (h + n) % 2 == 0 else -1)))
    features += checkpoints(rnd, length)
    features.append(("volume", "cam", 40))
    features.append(("finish", length))

    def clear_of_hazards(d, gap=18):
        while any(abs(d - h) < gap for h in hazard_at):
            d += 6
        return round(d)

    # Ground: each mode's own relief.
    waves, hills = [], []
    if mode == 2:
        # Dunes: short steep waves over a long swell; a dry riverbed dips across the road.
        waves = [{"amplitude": round(rnd.uniform(2.5, 3.5), 1), "wavelength": rnd.randint(55, 80), "angle": rnd.randint(0, 179), "phase": round(rnd.uniform(0, 6), 1)},
                 {"amplitude": round(rnd.uniform(1.5, 2.5), 1), "wavelength": rnd.randint(130, 170), "angle": rnd.randint(0, 179)}]
        wash = rnd.uniform(0.35, 0.65) * length
        for j in range(3):
            p, _ = road.at(wash + (j - 1) * 7, (j - 1) * 10.0)
            hills.append({"center": [round(p[0]), round(p[1])], "radius": 16, "height": -3})
        big, far = 3, 0.8
    elif mode == 3:
        waves = [{"amplitude": round(rnd.uniform(2.0, 3.0), 1), "wavelength": rnd.randint(100, 150), "angle": rnd.randint(0, 179)},
                 {"amplitude": round(rnd.uniform(0.8, 1.4), 1), "wavelength": rnd.randint(40, 60), "angle": rnd.randint(0, 179), "phase": round(rnd.uniform(0, 6), 1)}]
        big, far = 6, 0.55
    else:
        waves = [{"amplitude": round(rnd.uniform(0.8, 1.4), 1), "wavelength": rnd.randint(90, 140), "angle": rnd.randint(0, 179)},
                 {"amplitude": round(rnd.uniform(0.4, 0.8), 1), "wavelength": rnd.randint(35, 55), "angle": rnd.randint(0, 179), "phase": round(rnd.uniform(0, 6), 1)}]
        big, far = 3, 0.7
    tries = 0
    while len(hills) < (3 if mode == 2 else 0) + big and tries < 400:
        tries += 1
        c = [round(rnd.uniform(-140, 140)), round(rnd.uniform(-140, 140))]
        if mode == 3:
            r, h = rnd.uniform(40, 60), rnd.uniform(22, 34)
        elif mode == 2:
            r, h = rnd.uniform(35, 50), rnd.uniform(12, 20)
        else:
            r, h = rnd.uniform(25, 40), rnd.uniform(4, 8)
        if far_from(road, c, r * far):
            hills.append({"center": c, "radius": round(r), "height": round(h)})

    # Water: an oasis, frozen lakes, or the swamp's pools (level() makes each one a fail zone).
    ponds = []
    want = {2: 1, 3: 2, 4: 4}[mode]
    for _ in range(400):
        if len(ponds) >= want:
            break
        c = (round(rnd.uniform(-130, 130)), round(rnd.uniform(-130, 130)))
        r = rnd.uniform(12, 16) if mode == 2 else rnd.uniform(14, 24) if mode == 3 else rnd.uniform(10, 18)
        if far_from(road, c, r + 16) and all(math.dist(c, (p[0], p[1])) > p[2] + r + 10 for p in ponds) \
                and all(math.dist(c, hl["center"]) > hl["radius"] * 0.8 + r for hl in hills if hl["height"] > 0):
            ponds.append((c[0], c[1], round(r), round(rnd.uniform(2.0, 3.0), 1), th["water"]))
    water = list(ponds)

    props = []
    # Two fail zones of the mode's own kind just off the road's edge, where the driver sees them.
    zones = 0
    for _ in range(60):
        if zones >= 2:
            break
        d = rnd.uniform(60, length - 40)
        p, _ = road.at(d, rnd.choice([-1, 1]) * 19.0)
        if inside(p) and far_from(road, p, 16) and clear_of(ponds, p, 10):
            features.append(("fails", p[0], p[1], 10.0, 10.0, th["zone"]))
            zones += 1

    if mode == 2:
        # Mesas stand back from the road on both sides; palms round the oasis.
        for _ in range(80):
            if sum(1 for q in props if q[0] == "mesa") >= 6:
                break
            d = rnd.uniform(0, length)
            p, hd = road.at(d, rnd.choice([-1, 1]) * rnd.uniform(42, 70))
            if inside(p, 20) and far_from(road, p, 38) and clear_of(ponds, p, 16) \
                    and all(math.dist(p, (q[1], q[2])) > 30 for q in props):
                props.append(("mesa", p[0], p[1], round(rnd.uniform(0, 360)), round(rnd.uniform(1.1, 1.9), 2)))
        for w in ponds:
            for a in (40, 160, 280):
                props.append(("tree", round(w[0] + math.sin(math.radians(a)) * (w[2] + 4), 1), round(w[1] + math.cos(math.radians(a)) * (w[2] + 4), 1), a, 1.1))
        scatter = [("cactus", 110, 40 + n, 7.0, (0.8, 1.4)), ("rock", 70, 140 + n, 7.0, (0.6, 1.8)), ("bush", 45, 240 + n, 6.0, (0.5, 0.9))]
    elif mode == 3:
        scatter = [("snowpine", 260, 50 + n, 8.5, (0.8, 1.6)), ("rock", 80, 150 + n, 8.0, (0.7, 2.0)), ("pine", 30, 250 + n, 9.0, (0.8, 1.3))]
    else:
        scatter = [("deadtree", 110, 60 + n, 7.0, (0.8, 1.4)), ("tree", 70, 160 + n, 8.0, (0.8, 1.2)),
                   ("reeds", 130, 260 + n, 3.0, (0.8, 1.3)), ("bush", 60, 360 + n, 6.0, (0.7, 1.2))]
    # A hut or a shack or two by the road.
    for _ in range(rnd.randint(1, 2)):
        add_house(rnd, road, ponds, props, 28, margin=12)

    # The set piece.
    markers = []
    at = clear_of_hazards(0.32 * length)
    if piece == "choki":
        features.append(("volume", "choki", at))
        markers += [("choki", at + 8, 12), ("stand man", at + 2, 10), ("cut camera 1", at - 10, -14)]
    elif piece == "stcut":
        features.append(("volume", "stcut", at))
        markers.append(("cut camera 2", at + 10, 16))
    elif piece == "stone":
        features.append(("volume", "stone", at))
        features.append(("volume", "chokii", clear_of_hazards(0.8 * length)))
        markers += [("stones", at + 5, 14), ("choki", clear_of_hazards(0.8 * length) + 5, -12)]
    elif piece == "chokii":
        d = clear_of_hazards(0.7 * length)
        features.append(("volume", "chokii", d))
        markers.append(("choki", d + 5, -12))
    elif piece == "trolley":
        pick = clear_of_hazards(0.22 * length)
        load = clear_of_hazards(0.5 * length)
        features.append(("volume", "trolly", pick, {"size": [16.0, 4.0, 6.0]}))
        features.append(("volume", "cutfour", load))
        markers.append(("cut camera 4", load + 5, 15))
    elif piece == "cutfour":
        features.append(("volume", "cutfour", at))
        markers.append(("cut camera 4", at + 5, 15))
    elif piece == "cutfive":
        d = clear_of_hazards(0.6 * length)
        features.append(("volume", "cutfive", d))
        markers.append(("cut camera 5", d + 5, -15))
    elif piece == "cut":
        d = clear_of_hazards(0.85 * length)
        features.append(("volume", "cut", d, {"model": "sign", "size": [4.0, 4.0, 4.0]}))
    elif piece == "bridge":
        # A creek across the road, crossed on a causeway with a timber bridge; its cut scene lowers a bridge first.
        cross = clear_of_hazards(0.45 * length, 24)
        p, _ = road.at(cross)
        water.append((p[0], p[1], 12, 2.5, th["water"]))
        features.append(("bridge", cross))
        cut = clear_of_hazards(cross - 25)
        features.append(("volume", "cutthree", cut))
        markers.append(("cut camera 3", cut + 5, 18))
    name = th["names"][n - 1]
    story = STORIES3[n - 1] if mode == 3 and n <= len(STORIES3) else None
    terrain = {"base": 0, "edgeRise": rnd.randint(*th["edge"]), "waves": waves, "hills": hills}
    terrain.update(th["terrain"])
    return level(name, S, terrain, pts, 12.0, water, props, scatter, features, markers=markers, story=story,
                 sky=th["sky"], road_color=th["road"], grip=th["grip"])


for mode, count in ((2, 10), (3, 5), (4, 7)):
    for n in range(1, count + 1):
        write(n, themed_course(mode, n), mode)
