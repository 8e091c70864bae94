#!/usr/bin/env python3
"""Writes the eighteen course files src/SkyRamp.Game/content/levels/levelNN.json.

Each course is a chain of segments laid from a cursor (position on the track's top surface, heading, width).
The generator places the pieces, the coins on the racing line, the save points before the hard sections, the
fall zone under the whole course and the autopilot's route (waypoints with target speeds, nitro and brake
marks). The JSON files are the content; this script is how they were authored. Run it from the repository root:
    python3 tools/levelgen.py
"""
import json, math, os, random

OUT = os.path.join(os.path.dirname(__file__), "..", "src", "SkyRamp.Game", "content", "levels")
THICK = 1.0
SPAWN_LIFT = 0.5   # spawn and save points sit this far above the surface (the vehicle's origin is at axle height)


def r3(v):
    return [round(float(x), 3) for x in v]


def add(a, b, k=1.0):
    return [a[0] + b[0] * k, a[1] + b[1] * k, a[2] + b[2] * k]


def fwd(yaw):
    a = math.radians(yaw)
    return [-math.sin(a), 0.0, -math.cos(a)]


def right(yaw):
    a = math.radians(yaw)
    return [math.cos(a), 0.0, -math.sin(a)]


UP = [0.0, 1.0, 0.0]


class Course:
    def __init__(self, seed, width=11.0, start_y=30.0, theme=None):
        self.rng = random.Random(seed)
        self.pos = [0.0, start_y, 0.0]
        self.yaw = 0.0
        self.W = width
        self.pieces = []
        self.route = []
        self.lane = 0.0          # lateral offset of the racing line
        self.seconds = 0.0       # estimated driving time
        self.theme = theme
        self.coin_every = 9.0
        self.spawn = None

    # -------------------------------------------------------------- helpers
    def piece(self, type, position, rotation=(0, 0, 0), size=None, colour=None, **extra):
        p = {"type": type, "position": r3(position), "rotation": r3(rotation)}
        if size is not None:
            p["size"] = r3(size)
        if colour is not None:
            p["colour"] = colour
        p.update(extra)
        self.pieces.append(p)
        return p

    def line_point(self, along=0.0, lane=None, lift=0.6):
        lane = self.lane if lane is None else lane
        p = add(self.pos, fwd(self.yaw), along)
        p = add(p, right(self.yaw), lane)
        return add(p, UP, lift)

    def waypoint(self, point, speed, nitro=False, brake=False):
        w = {"position": r3(point), "speed": speed}
        if nitro:
            w["nitro"] = True
        if brake:
            w["brake"] = True
        self.route.append(w)

    def account(self, length, speed):
        self.seconds += length / max(speed / 3.6 * 0.82, 1.0)

    def coins(self, length, lift=1.1, start=4.0):
        d = start
        while d < length - 2:
            self.piece("coin", self.line_point(d, lift=lift))
            d += self.coin_every

    # -------------------------------------------------------------- segments
    def start(self, length=26.0):
        s = add(add(self.pos, fwd(self.yaw), 6.0), UP, SPAWN_LIFT)
        self.spawn = {"position": r3(s), "rotation": [0, round(self.yaw, 3), 0]}
        # start pad, a bit wider than the track
        self.slab(length, extra_w=2.0)
        self.waypoint(self.line_point(-length + 9, lift=0.6), 40)
        self.waypoint(self.line_point(0, lift=0.6), 60)
        self.account(length, 45)

    def slab(self, length, colour=None, extra_w=0.0, pitch=0.0, rise=0.0):
        """Lays a flat or sloped slab forward from the cursor and advances it."""
        if rise == 0.0:
            centre = add(add(self.pos, fwd(self.yaw), length / 2), UP, -THICK / 2)
            self.piece("platform", centre, (0, self.yaw, 0), (self.W + extra_w, THICK, length + 0.4), colour)
            self.pos = add(self.pos, fwd(self.yaw), length)
        else:
            a = math.atan2(rise, length)
            s = math.hypot(length, rise)
            f = fwd(self.yaw)
            top_mid = add(add(self.pos, f, length / 2), UP, rise / 2)
            n = [UP[0] * math.cos(a) - f[0] * math.sin(a), math.cos(a), UP[2] * math.cos(a) - f[2] * math.sin(a)]
            centre = add(top_mid, n, -THICK / 2)
            self.piece("ramp", centre, (math.degrees(a), self.yaw, 0), (self.W + extra_w, THICK, s + 0.3), colour)
            self.pos = add(add(self.pos, f, length), UP, rise)

    def straight(self, length, speed=70, coins=True, nitro=False):
        if coins:
            self.coins(length)
        self.slab(length)
        steps = max(1, int(length // 14))
        for i in range(1, steps + 1):
            self.waypoint(self.line_point(-length + length * i / steps), speed, nitro=nitro and i < steps)
        self.account(length, speed)

    def slope(self, length, rise, speed=60, coins=True):
        if coins:
            self.coins(length, lift=1.1 + 0)
        self.slab(length, rise=rise)
        self.waypoint(self.line_point(0), speed)
        self.account(length, speed)

    def turn(self, angle, radius=26.0, speed=50):
        n = max(2, int(math.ceil(abs(angle) / 9.0)))
        d = angle / n
        chord = 2 * radius * math.sin(math.radians(abs(d)) / 2)
        extra = self.W * math.tan(math.radians(abs(d)) / 2) + 0.6
        lane0 = self.lane
        self.waypoint(self.line_point(0), speed, brake=abs(angle) >= 60 and speed <= 50)
        for i in range(n):
            self.yaw += d / 2
            centre = add(add(self.pos, fwd(self.yaw), chord / 2), UP, -THICK / 2)
            self.piece("platform", centre, (0, self.yaw, 0), (self.W + 1.0, THICK, chord + extra))
            if i % 2 == 1:
                self.piece("coin", self.line_point(chord / 2, lift=1.1))
            self.pos = add(self.pos, fwd(self.yaw), chord)
            self.yaw += d / 2
            self.lane = lane0 * (1 - (i + 1) / n)
            self.waypoint(self.line_point(0), speed)
        self.lane = 0.0
        self.account(abs(math.radians(angle)) * radius, speed)

    def jump(self, gap, drop=1.5, kicker=12.0, speed=75, landing=28.0, nitro=False):
        # run-up (long enough to reach the take-off speed after a slow section), kicker, gap, landing pad
        klen = 7.0
        rise = klen * math.tan(math.radians(kicker))
        self.straight(32, speed, nitro=True)
        self.check_jump(gap, drop + rise, kicker, speed)
        self.waypoint(self.line_point(0), speed, nitro=nitro)
        self.slab(klen, rise=rise, colour=self.theme["accent"])
        self.waypoint(self.line_point(0), speed)
        top = self.pos[1]
        # coins along the flight path
        v = speed / 3.6 * 0.92
        vx, vy = v * math.cos(math.radians(kicker)), v * math.sin(math.radians(kicker))
        for k in (0.3, 0.55, 0.8):
            t = (gap * k) / vx
            self.piece("coin", add(self.line_point(gap * k, lift=1.0), UP, vy * t - 4.9 * t * t))
        self.pos = add(self.pos, fwd(self.yaw), gap)
        self.pos[1] = top - rise - drop
        self.waypoint(self.line_point(0), speed)
        self.slab(landing)
        self.waypoint(self.line_point(-landing / 2), speed - 5)
        self.waypoint(self.line_point(0), speed - 5)
        self.account(klen + gap + landing, speed)

    def check_jump(self, gap, fall, kicker, speed):
        """Warns when a quarter below the take-off speed would not clear the gap with the vehicle's length to spare."""
        v = speed / 3.6 * 0.75
        vx, vy = v * math.cos(math.radians(kicker)), v * math.sin(math.radians(kicker))
        t = (vy + math.sqrt(vy * vy + 2 * 9.81 * fall)) / 9.81
        if vx * t < gap + 2.5:
            print("  warning: jump of %.0f m at %d km/h is tight (%.1f m at 75 %% speed)" % (gap, speed, vx * t))

    def savepoint(self):
        p = add(self.line_point(3.0, lane=0.0, lift=0.0), UP, SPAWN_LIFT)
        self.piece("savepoint", p, (0, self.yaw, 0), (self.W, 4.5, 1.2))

    def checkpoint(self):
        p = add(self.line_point(2.0, lane=0.0, lift=0.0), UP, 2.0)
        self.piece("checkpoint", p, (0, self.yaw, 0), (self.W, 4.0, 1.0))

    def hurdles(self, count=3, spacing=22.0, speed=48):
        length = spacing * (count + 1)
        self.slab(length)
        base = add(self.pos, fwd(self.yaw), -length)
        side = 1 if self.rng.random() < 0.5 else -1
        W = self.W
        for i in range(count):
            along = spacing * (i + 1)
            # block on one side; the racing line passes on the other
            c = add(add(base, fwd(self.yaw), -0 + along), right(self.yaw), side * W * 0.3)
            self.piece("hurdle", add(c, UP, 0.8), (0, self.yaw, 0), (W * 0.4, 1.6, 1.4))
            lanept = add(add(add(base, fwd(self.yaw), along), right(self.yaw), -side * W * 0.24), UP, 0.6)
            self.waypoint(add(lanept, fwd(self.yaw), -7.0), speed)
            self.waypoint(lanept, speed)
            self.piece("coin", add(lanept, UP, 0.5))
            side = -side
        self.waypoint(self.line_point(0, lane=0.0), speed + 10)
        self.account(length, speed)

    def glass(self, count=2, spacing=16.0, speed=60):
        length = spacing * (count + 1)
        self.slab(length)
        base = add(self.pos, fwd(self.yaw), -length)
        for i in range(count):
            c = add(add(base, fwd(self.yaw), spacing * (i + 1)), UP, 1.8)
            self.piece("glass", c, (0, self.yaw, 0), (self.W - 1.0, 3.4, 0.3))
        self.waypoint(add(add(base, fwd(self.yaw), length / 2), UP, 0.6), speed)
        self.waypoint(self.line_point(0), speed)
        self.account(length, speed)

    def mover(self, length=14.0, amp=1.8, period=5.0, speed=55):
        """A gap bridged by a platform that slides sideways; its travel never uncovers the racing line."""
        self.waypoint(self.line_point(0), speed)
        r = right(self.yaw)
        centre = add(add(add(self.pos, fwd(self.yaw), length / 2), UP, -THICK / 2), r, -amp)
        self.piece("moving", centre, (0, self.yaw, 0), (self.W, THICK, length - 0.1),
                   self.theme["accent"], travel=r3([r[0] * amp * 2, 0, r[2] * amp * 2]), period=period)
        self.pos = add(self.pos, fwd(self.yaw), length)
        self.waypoint(self.line_point(0), speed)
        self.straight(10, speed, coins=False)
        self.account(length, speed)

    def turntable(self, spin=18.0, speed=50):
        R = self.W / 2 + 1.5
        self.waypoint(self.line_point(0), speed)
        centre = add(add(self.pos, fwd(self.yaw), R), UP, -THICK / 2)
        self.piece("rotating", centre, (0, self.yaw, 0), (2 * R, THICK, 2 * R), self.theme["accent"], spin=spin)
        self.pos = add(self.pos, fwd(self.yaw), 2 * R)
        self.waypoint(self.line_point(0), speed)
        self.straight(10, speed, coins=False)
        self.account(2 * R, speed)

    def rocks(self):
        trig = add(self.line_point(2.0, lane=0.0, lift=0.0), UP, 2.0)
        side = 1 if self.rng.random() < 0.5 else -1
        drop = add(add(self.line_point(30.0, lane=0.0, lift=0.0), right(self.yaw), side * (self.W / 2 + 3.5)), UP, 14.0)
        self.piece("rocks", trig, (0, self.yaw, 0), (self.W, 4.0, 2.0), drop=r3(drop), rocks=3)

    def cargo(self):
        side = 1 if self.rng.random() < 0.5 else -1
        for k in range(2):
            p = add(add(self.line_point(4.0, lane=0.0, lift=0.0), right(self.yaw), side * (self.W / 2 - 0.8)), UP, 0.45 + 0.92 * k)
            self.piece("cargo", p, (0, self.yaw + 15 * k, 0), (0.9, 0.9, 0.9), "#A1887F")

    def props(self):
        """Three alternative prop sets beside the track; each visit shows the next one."""
        sets = []
        for s in range(3):
            group = []
            for k in range(4):
                side = 1 if (k + s) % 2 == 0 else -1
                base = add(add(self.line_point(3.0 + k * 5.0, lane=0.0, lift=0.0), right(self.yaw), side * (self.W / 2 - 0.7)), UP, 0.0)
                if s == 0:   # cones
                    group.append({"type": "decor", "shape": "cone", "position": r3(add(base, UP, 0.5)), "rotation": [0, 0, 0], "size": [0.6, 1.0, 0.6], "colour": "#FF6D00"})
                elif s == 1:  # barrels
                    group.append({"type": "decor", "shape": "cylinder", "position": r3(add(base, UP, 0.6)), "rotation": [0, 0, 0], "size": [0.8, 1.2, 0.8], "colour": "#1E88E5"})
                else:         # flags
                    group.append({"type": "decor", "shape": "box", "position": r3(add(base, UP, 1.5)), "rotation": [0, self.yaw, 0], "size": [0.12, 3.0, 0.12], "colour": "#EEEEEE"})
                    group.append({"type": "decor", "shape": "box", "position": r3(add(add(base, UP, 2.6), fwd(self.yaw), 0.5)), "rotation": [0, self.yaw, 0], "size": [0.05, 0.8, 1.0], "colour": self.theme["stripeA"]})
            sets.append(group)
        self.piece("props", self.pos, (0, 0, 0), None, sets=sets)

    def finish(self, length=40.0):
        self.slab(12)
        self.waypoint(self.line_point(0, lane=0.0), 55)
        self.account(12, 55)
        fin = {"position": r3(add(self.pos, UP, 0.0)), "rotation": [0, round(self.yaw, 3), 0]}
        # parking podium beyond the gate
        self.slab(length, colour=self.theme["accent"], extra_w=3.0)
        self.waypoint(add(fin["position"], UP, 0.6), 50)
        self.account(4, 50)
        return fin

    # -------------------------------------------------------------- decor and fall zone
    def scenery(self, count=14):
        xs = [p["position"][0] for p in self.pieces]
        zs = [p["position"][2] for p in self.pieces]
        ys = [p["position"][1] for p in self.pieces]
        minx, maxx, minz, maxz, miny = min(xs), max(xs), min(zs), max(zs), min(ys)
        # floating clouds around the course
        for k in range(count):
            x = self.rng.uniform(minx - 60, maxx + 60)
            z = self.rng.uniform(minz - 60, maxz + 60)
            y = self.rng.uniform(miny - 20, miny + 25)
            s = self.rng.uniform(6, 14)
            self.piece("decor", [x, y, z], (0, self.rng.uniform(0, 360), 0), (s * 1.8, s * 0.6, s), "#FFFFFFCC", shape="sphere")
        return minx, maxx, minz, maxz, miny

    def fallzone(self):
        xs = [p["position"][0] for p in self.pieces if p["type"] != "decor"]
        zs = [p["position"][2] for p in self.pieces if p["type"] != "decor"]
        ys = [p["position"][1] for p in self.pieces if p["type"] in ("platform", "ramp", "moving", "rotating")]
        minx, maxx, minz, maxz, miny = min(xs), max(xs), min(zs), max(zs), min(ys)
        m = 60
        self.piece("fallzone", [(minx + maxx) / 2, miny - 14, (minz + maxz) / 2], (0, 0, 0),
                   (maxx - minx + 2 * m, 6, maxz - minz + 2 * m))
        # pillars under the start and the finish, reaching for the far ground
        return miny


THEMES = [
    # name, skyTop, skyBottom, fog, ground, track, stripeA, stripeB, accent, neon, sun
    ("Morning Hop", "#2F80ED", "#BFE6FF", "#D6EEFF", "#63B54A", "#F2F2F5", "#FF3D3D", "#FFFFFF", "#FFC400", "#00E5FF", "#FFF4D6"),
    ("Sunset Drift", "#7B3FA0", "#FFB36B", "#FFC999", "#C27C3A", "#FBE9D7", "#FF5722", "#FFF3E0", "#FF9800", "#FF4081", "#FFD3A0"),
    ("Candy Clouds", "#B06AB3", "#FFD1F0", "#FFE0F5", "#F48FB1", "#FFFFFF", "#E91E63", "#FFFFFF", "#7C4DFF", "#FF80AB", "#FFF0FA"),
    ("Desert Mesa", "#4A90D9", "#FCE3B0", "#F3D9A4", "#D9A25F", "#EADBC8", "#D84315", "#FFF8E1", "#FFB300", "#FFEA00", "#FFF2CC"),
    ("Glacier Run", "#5AA0E0", "#EAF6FF", "#E8F4FF", "#DDEFFF", "#F7FBFF", "#1E88E5", "#FFFFFF", "#4DD0E1", "#80D8FF", "#FFFFFF"),
    ("Neon Night", "#0B0630", "#3A1C71", "#2A1659", "#1A1030", "#2E2A4F", "#FF00E5", "#00F0FF", "#FF00E5", "#00F0FF", "#C8B8FF"),
    ("Jungle Canopy", "#1F7A5C", "#BDF2C8", "#C8EFD0", "#2E7D32", "#E3F0D8", "#FF6F00", "#FFF8E1", "#8BC34A", "#CCFF90", "#F0FFE0"),
    ("Volcano Rim", "#3B0A0A", "#FF7043", "#B3472A", "#3E1F1A", "#5D4037", "#FF3D00", "#FFD180", "#FF6E40", "#FFAB40", "#FFB199"),
    ("Harbor Lights", "#0D3B66", "#8FD6E1", "#A8DDE6", "#2A6F97", "#E9F1F5", "#F4D35E", "#0D3B66", "#EE964B", "#F4D35E", "#FFF1D0"),
    ("Storm Front", "#37474F", "#A7B6BE", "#9DAAB2", "#546E7A", "#CFD8DC", "#FFEB3B", "#263238", "#FFC107", "#B3E5FC", "#E0E6EA"),
    ("Autumn Ridge", "#C0632A", "#FFE0B2", "#F5D3A8", "#A0522D", "#F7EBDD", "#BF360C", "#FFFFFF", "#FF8F00", "#FFD54F", "#FFE8C2"),
    ("Crystal Caverns", "#1A1446", "#6A5ACD", "#4B3F8F", "#2C2461", "#D1C4E9", "#00E5FF", "#EA80FC", "#7C4DFF", "#18FFFF", "#E0D7FF"),
    ("Skyline Express", "#1B1F3B", "#F29E4C", "#C9856A", "#383F51", "#DDE1E4", "#EF476F", "#FFFFFF", "#FFD166", "#06D6A0", "#FFD3A5"),
    ("Sandstorm", "#B07D3A", "#F2D39B", "#E8C387", "#C99A52", "#F1E3C8", "#8D6E63", "#FFF8E1", "#FF7043", "#FFE082", "#FFF1CF"),
    ("Aurora Pass", "#061A40", "#3DDC97", "#2A7F7A", "#0B3D3A", "#E0F2F1", "#00E676", "#B388FF", "#00BFA5", "#69F0AE", "#C8FFF0"),
    ("Thunder Peaks", "#141E30", "#4B6CB7", "#46577F", "#26314A", "#C5CAE9", "#FFEA00", "#1A237E", "#536DFE", "#FFFF8D", "#DCE3FF"),
    ("Solar Flare", "#FF8C00", "#FFF5B8", "#FFE9A8", "#E6A23C", "#FFFDF3", "#FF1744", "#FFFFFF", "#FFD600", "#FF9100", "#FFFFFF"),
    ("Firestorm Rescue", "#3A1010", "#FF8A50", "#C46A4A", "#4E2A1E", "#EFE3DC", "#D50000", "#FFFFFF", "#FF6D00", "#FFAB00", "#FFC9A8"),
]


def theme_dict(t):
    keys = ["skyTop", "skyBottom", "fog", "ground", "track", "stripeA", "stripeB", "accent", "neon", "sun"]
    d = dict(zip(keys, t[1:]))
    d["fogDensity"] = 0.0045
    return d


def encore(c, n):
    """From level 4 on, a second run of the level's own kind of obstacle before the finish; longer as levels go on."""
    if n < 4:
        return
    side = 1 if n % 2 else -1
    c.turn(40 * side, 32, 55)
    c.straight(28, 72)
    if n >= 7:
        c.savepoint()
    kind = n % 4
    if kind == 0:
        c.jump(9, 1.5, 12, 74)
    elif kind == 1:
        c.glass(2, 15, 60)
    elif kind == 2:
        c.mover(14, 1.8, 4.2, 55) if n >= 6 else c.straight(24, 70)
    else:
        c.hurdles(3, 21, 46) if n >= 7 else c.straight(24, 70)
    if n >= 12:
        c.turn(-35 * side, 34, 55)
        c.straight(24, 72)


def build(n):
    t = THEMES[n - 1]
    theme = theme_dict(t)
    c = Course(seed=1000 + n, width=12.0 if n < 7 else (11.0 if n < 13 else 10.5), theme=theme)
    scripts = {}
    c.start()
    if n == 1:
        scripts["intro"] = True
        c.props()
        c.straight(40, 70)
        c.slope(24, 3.0, 60)
        c.straight(30, 70)
        c.savepoint()
        c.turn(45, 34, 60)
        c.straight(30, 70)
        c.slope(24, -3.0, 60)
        c.straight(26, 70)
    elif n == 2:
        c.props()
        c.straight(36, 70)
        c.turn(60, 30, 52)
        c.straight(26, 65)
        c.savepoint()
        c.turn(-75, 28, 48)
        c.straight(30, 70)
        c.checkpoint()
        c.turn(50, 32, 55)
        c.straight(24, 65)
    elif n == 3:
        c.props()
        c.straight(40, 72)
        c.savepoint()
        c.jump(6, 1.0, 10, 62)
        c.straight(20, 70)
        c.turn(-45, 32, 55)
        c.straight(26, 70)
        c.jump(7, 1.5, 11, 66)
        c.straight(20, 70)
    elif n == 4:
        c.props()
        c.straight(34, 70)
        c.rocks()
        c.straight(40, 75)
        c.savepoint()
        c.jump(8, 1.5, 12, 70)
        c.turn(60, 30, 52)
        c.slope(24, 4.0, 60)
        c.straight(24, 70)
        c.checkpoint()
        c.jump(8, 2.0, 12, 70)
        c.straight(16, 65)
    elif n == 5:
        c.props()
        c.straight(34, 70)
        c.glass(2, 16, 62)
        c.turn(-50, 30, 52)
        c.savepoint()
        c.jump(8, 1.5, 12, 70)
        c.glass(3, 14, 60)
        c.turn(45, 30, 55)
        c.straight(24, 70)
    elif n == 6:
        c.props()
        c.straight(34, 70)
        c.savepoint()
        c.mover(14, 1.6, 5.0, 55)
        c.turn(60, 30, 52)
        c.straight(26, 72, nitro=True)
        c.jump(9, 1.5, 12, 74)
        c.checkpoint()
        c.turn(-45, 30, 55)
        c.straight(20, 65)
    elif n == 7:
        c.props()
        c.straight(30, 70)
        c.savepoint()
        c.hurdles(3, 22, 46)
        c.turn(-60, 30, 50)
        c.straight(24, 70)
        c.cargo()
        c.jump(9, 1.5, 12, 72)
        c.savepoint()
        c.hurdles(3, 22, 46)
        c.straight(16, 65)
    elif n == 8:
        c.props()
        c.straight(30, 70)
        c.rocks()
        c.straight(30, 74, nitro=True)
        c.savepoint()
        c.jump(10, 2.0, 12, 76)
        c.turn(75, 28, 48)
        c.rocks()
        c.straight(30, 72)
        c.jump(9, 2.5, 12, 74)
        c.checkpoint()
        c.turn(-50, 30, 52)
        c.slope(22, 4.0, 58)
        c.straight(20, 65)
    elif n == 9:
        scripts.update(cutscenes=True, finalCutscene=True)
        c.props()
        c.straight(36, 70)
        c.turn(-60, 30, 52)
        c.savepoint()
        c.mover(14, 1.8, 4.5, 55)
        c.straight(26, 72)
        c.jump(9, 1.5, 12, 74)
        c.glass(2, 16, 60)
        c.turn(45, 30, 55)
        c.straight(20, 65)
    elif n == 10:
        c.props()
        c.straight(30, 70)
        c.savepoint()
        c.mover(14, 1.8, 4.0, 55)
        c.turntable(16, 48)
        c.turn(60, 30, 50)
        c.straight(26, 74, nitro=True)
        c.jump(10, 2.0, 12, 76)
        c.savepoint()
        c.mover(14, 2.0, 3.6, 55)
        c.straight(16, 65)
    elif n == 11:
        scripts["briefing"] = "Autumn courier run: a storm is coming. Deliver before the ridge closes - watch the loose cargo and keep off the edges!"
        c.props()
        c.straight(32, 70)
        c.cargo()
        c.straight(26, 70)
        c.savepoint()
        c.hurdles(3, 22, 46)
        c.turn(-70, 28, 48)
        c.jump(10, 2.0, 12, 76)
        c.cargo()
        c.straight(26, 72)
        c.turn(50, 30, 52)
        c.rocks()
        c.straight(24, 70)
    elif n == 12:
        c.props()
        c.straight(30, 70)
        c.glass(2, 15, 60)
        c.savepoint()
        c.hurdles(4, 21, 46)
        c.turn(60, 30, 50)
        c.turntable(20, 48)
        c.savepoint()
        c.jump(10, 2.0, 12, 76)
        c.glass(3, 14, 60)
        c.straight(16, 65)
    elif n == 13:
        scripts.update(cutscenes=True, finalCutscene=True)
        c.props()
        c.straight(40, 74, nitro=True)
        c.turn(-50, 32, 55)
        c.savepoint()
        c.jump(11, 2.0, 13, 78)
        c.mover(14, 2.0, 3.8, 55)
        c.turn(70, 28, 48)
        c.straight(30, 74)
        c.checkpoint()
        c.jump(10, 2.5, 12, 76)
        c.straight(16, 65)
    elif n == 14:
        c.props()
        c.straight(34, 74, nitro=True)
        c.rocks()
        c.savepoint()
        c.jump(12, 2.0, 13, 80)
        c.turn(55, 30, 52)
        c.rocks()
        c.straight(30, 74, nitro=True)
        c.savepoint()
        c.jump(12, 2.5, 13, 80)
        c.turn(-60, 30, 50)
        c.jump(10, 1.5, 12, 74)
        c.straight(16, 65)
    elif n == 15:
        c.props()
        c.straight(30, 70)
        c.savepoint()
        c.turntable(22, 46)
        c.turn(-60, 28, 50)
        c.turntable(-24, 46)
        c.savepoint()
        c.slope(26, 5.0, 60)
        c.jump(10, 2.5, 12, 76)
        c.glass(2, 15, 60)
        c.turn(50, 30, 52)
        c.straight(20, 65)
    elif n == 16:
        c.props()
        c.straight(30, 70)
        c.savepoint()
        c.hurdles(4, 21, 46)
        c.mover(14, 2.0, 3.5, 55)
        c.turn(70, 28, 48)
        c.savepoint()
        c.jump(12, 2.5, 13, 80)
        c.turntable(20, 46)
        c.hurdles(3, 21, 46)
        c.straight(16, 65)
    elif n == 17:
        c.props()
        c.straight(36, 76, nitro=True)
        c.savepoint()
        c.jump(12, 2.0, 13, 80)
        c.glass(3, 14, 62)
        c.turn(-60, 30, 52)
        c.mover(14, 2.2, 3.4, 55)
        c.savepoint()
        c.hurdles(4, 21, 46)
        c.turntable(24, 46)
        c.turn(60, 30, 50)
        c.straight(26, 74, nitro=True)
        c.jump(13, 2.5, 13, 82)
        c.straight(16, 65)
    elif n == 18:
        scripts.update(cutscenes=True, fireMission=True, briefing="")
        c.props()
        c.straight(34, 72)
        c.rocks()
        c.savepoint()
        c.hurdles(3, 22, 46)
        c.turn(60, 30, 50)
        c.jump(11, 2.0, 13, 78)
        c.mover(14, 2.0, 3.6, 55)
        c.savepoint()
        c.turntable(20, 46)
        c.glass(2, 15, 60)
        c.turn(-50, 30, 52)
        c.straight(20, 65)
    encore(c, n)
    fin = c.finish()
    c.scenery()
    c.fallzone()
    extra = 0.0
    if scripts.get("cutscenes"):
        extra += 12.0
    # the clock: estimated driving time with room for the level's difficulty, whole five seconds
    # generous on the first courses (three stars within reach), tighter as the levels go on
    factor = 1.6 - 0.02 * (n - 1)
    time = int(math.ceil((c.seconds * factor + extra + 55 - 1.5 * (n - 1)) / 5.0) * 5)
    # three-star runs of every level add up to about the price of the whole garage
    base = 300 + 80 * (n - 1)
    rewards = {"three": base * 3, "two": base * 2, "one": base}
    level = {"name": t[0], "time": time, "rewards": rewards, "theme": theme, "spawn": c.spawn, "finish": fin,
             "pieces": c.pieces, "scripts": scripts, "route": c.route}
    return level


def main():
    os.makedirs(OUT, exist_ok=True)
    for n in range(1, 19):
        lv = build(n)
        with open(os.path.join(OUT, "level%02d.json" % n), "w") as f:
            json.dump(lv, f, indent=1)
        print("level%02d %-18s time %3ds pieces %3d route %2d" % (n, lv["name"], lv["time"], len(lv["pieces"]), len(lv["route"])))


if __name__ == "__main__":
    main()
