#!/usr/bin/env python3
"""Authoring tool for the cat outlines (run once; the JSON it writes is the data the game loads).

Each cat is described as a union of soft primitives (ellipses, circles, capsules, ear triangles).
The union's boundary is traced on a fine grid (marching squares over the signed distance), simplified,
centred on its area centroid and written to content/shapes/SHAPE_nn.json together with the face anchor,
face size and inner-ear triangles the renderer uses.

    python3 generate_shapes.py <content/shapes folder> [preview.png]
"""
import json, math, os, struct, sys, zlib

GRID = 0.012
TOL = 0.012

# ---------- primitives (signed distance, negative inside) ----------
def ellipse(cx, cy, rx, ry, rot=0.0):
    c, s = math.cos(math.radians(-rot)), math.sin(math.radians(-rot))
    m = min(rx, ry)
    def f(x, y):
        dx, dy = x - cx, y - cy
        u, v = dx * c - dy * s, dx * s + dy * c
        return (math.hypot(u / rx, v / ry) - 1.0) * m
    f.box = (cx - max(rx, ry), cy - max(rx, ry), cx + max(rx, ry), cy + max(rx, ry))
    return f

def circle(cx, cy, r):
    return ellipse(cx, cy, r, r)

def capsule(ax, ay, bx, by, r, r2=None):
    r2 = r if r2 is None else r2
    def f(x, y):
        px, py, vx, vy = x - ax, y - ay, bx - ax, by - ay
        L = vx * vx + vy * vy
        t = 0.0 if L == 0 else max(0.0, min(1.0, (px * vx + py * vy) / L))
        return math.hypot(px - vx * t, py - vy * t) - (r + (r2 - r) * t)
    rr = max(r, r2)
    f.box = (min(ax, bx) - rr, min(ay, by) - rr, max(ax, bx) + rr, max(ay, by) + rr)
    return f

def poly(pts):
    n = len(pts)
    area = sum(pts[i][0] * pts[(i + 1) % n][1] - pts[(i + 1) % n][0] * pts[i][1] for i in range(n))
    if area < 0:
        pts = pts[::-1]
    edges = []
    for i in range(n):
        ax, ay = pts[i]; bx, by = pts[(i + 1) % n]
        L = math.hypot(bx - ax, by - ay)
        edges.append((ax, ay, (by - ay) / L, -(bx - ax) / L))  # outward normal
    def f(x, y):
        return max((x - ax) * nx + (y - ay) * ny for ax, ay, nx, ny in edges)
    xs = [p[0] for p in pts]; ys = [p[1] for p in pts]
    f.box = (min(xs), min(ys), max(xs), max(ys))
    return f

def rrect(cx, cy, w, h, r):
    hw, hh = w / 2 - r, h / 2 - r
    def f(x, y):
        qx, qy = abs(x - cx) - hw, abs(y - cy) - hh
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    f.box = (cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2)
    return f

def chain(points, r0, r1=None):
    """A tail or limb: capsules along a polyline, radius tapering from r0 to r1."""
    r1 = r0 if r1 is None else r1
    r0, r1 = r0 * 1.3, r1 * 1.3  # tails read better a little thick
    parts = []
    n = len(points) - 1
    for i in range(n):
        a, b = points[i], points[i + 1]
        parts.append(capsule(a[0], a[1], b[0], b[1], r0 + (r1 - r0) * i / n, r0 + (r1 - r0) * (i + 1) / n))
    return parts

def arc_points(cx, cy, r, a0, a1, n):
    return [(cx + r * math.cos(math.radians(a0 + (a1 - a0) * i / n)), cy + r * math.sin(math.radians(a0 + (a1 - a0) * i / n))) for i in range(n + 1)]

class Cat:
    def __init__(self, name):
        self.name = name
        self.parts = []
        self.cuts = []
        self.ears = []
        self.face = None

    def add(self, *fs):
        for f in fs:
            if isinstance(f, list):
                self.parts.extend(f)
            else:
                self.parts.append(f)
        return self

    def cut(self, f):
        self.cuts.append(f)
        return self

    def head(self, cx, cy, r, ear=0.55, spread=38, angle=0.0, squash=1.0, eyes="open", ear_width=26, mouth="w"):
        self.add(ellipse(cx, cy, r * 1.08, r * squash, angle))
        for side in (-1, 1):
            mid = 90 + angle - side * spread
            tip_d = r * (1 + ear)
            a0, a1 = math.radians(mid - ear_width), math.radians(mid + ear_width)
            base0 = (cx + r * 0.92 * math.cos(a0), cy + r * 0.92 * squash * math.sin(a0))
            base1 = (cx + r * 0.92 * math.cos(a1), cy + r * 0.92 * squash * math.sin(a1))
            # tips lean outwards a little
            lean = math.radians(mid - side * 6)
            tip = (cx + tip_d * math.cos(lean), cy + tip_d * squash * math.sin(lean))
            self.add(poly([base0, tip, base1]))
            gx, gy = (base0[0] + base1[0] + tip[0]) / 3, (base0[1] + base1[1] + tip[1]) / 3
            inner = []
            for (px, py) in (base0, tip, base1):
                inner.append((gx + (px - gx) * 0.55, gy + (py - gy) * 0.55 + 0.0))
            self.ears.append(inner)
        self.face = dict(x=cx, y=cy, size=r, angle=angle, eyes=eyes, mouth=mouth)
        return self

    def sdf(self, x, y):
        d = min(f(x, y) for f in self.parts)
        for c in self.cuts:
            d = max(d, -c(x, y))
        return d

# ---------- contour tracing ----------
def trace(cat):
    boxes = [f.box for f in cat.parts]
    x0 = min(b[0] for b in boxes) - 3 * GRID; y0 = min(b[1] for b in boxes) - 3 * GRID
    x1 = max(b[2] for b in boxes) + 3 * GRID; y1 = max(b[3] for b in boxes) + 3 * GRID
    nx = int((x1 - x0) / GRID) + 2; ny = int((y1 - y0) / GRID) + 2
    val = [[0.0] * (ny) for _ in range(nx)]
    for i in range(nx):
        x = x0 + i * GRID
        col = val[i]
        for j in range(ny):
            col[j] = cat.sdf(x, y0 + j * GRID)
    def interp(k):
        kind, i, j = k
        if kind == 'h':
            a, b = val[i][j], val[i + 1][j]
            t = a / (a - b)
            return (x0 + (i + t) * GRID, y0 + j * GRID)
        a, b = val[i][j], val[i][j + 1]
        t = a / (a - b)
        return (x0 + i * GRID, y0 + (j + t) * GRID)
    adj = {}
    def link(a, b):
        adj.setdefault(a, []).append(b)
        adj.setdefault(b, []).append(a)
    for i in range(nx - 1):
        for j in range(ny - 1):
            v0, v1, v2, v3 = val[i][j] < 0, val[i + 1][j] < 0, val[i + 1][j + 1] < 0, val[i][j + 1] < 0
            idx = v0 | (v1 << 1) | (v2 << 2) | (v3 << 3)
            if idx in (0, 15):
                continue
            B, R, T, L = ('h', i, j), ('v', i + 1, j), ('h', i, j + 1), ('v', i, j)
            edges = []
            if v0 != v1: edges.append(B)
            if v1 != v2: edges.append(R)
            if v2 != v3: edges.append(T)
            if v3 != v0: edges.append(L)
            if len(edges) == 2:
                link(edges[0], edges[1])
            else:
                centre = (val[i][j] + val[i + 1][j] + val[i + 1][j + 1] + val[i][j + 1]) / 4 < 0
                if (idx == 5) == centre:   # corners 0 and 2 inside, joined through the centre
                    link(B, R); link(T, L)
                else:
                    link(B, L); link(R, T)
    seen = set()
    loops = []
    for start in adj:
        if start in seen:
            continue
        loop = [start]; seen.add(start)
        prev, cur = None, start
        while True:
            nb = adj[cur]
            nxt = nb[0] if nb[0] != prev else nb[1]
            if nxt == start:
                break
            loop.append(nxt); seen.add(nxt)
            prev, cur = cur, nxt
        loops.append([interp(k) for k in loop])
    loops.sort(key=lambda l: -abs(area(l)))
    outer = loops[0]
    for l in loops[1:]:
        if abs(area(l)) > 0.02 and not inside(l[0], outer):
            raise SystemExit(cat.name + ": more than one piece (" + str(area(l)) + ")")
    if area(outer) < 0:
        outer.reverse()
    return outer

def area(p):
    return 0.5 * sum(p[i][0] * p[(i + 1) % len(p)][1] - p[(i + 1) % len(p)][0] * p[i][1] for i in range(len(p)))

def centroid(p):
    a = area(p); cx = cy = 0.0
    for i in range(len(p)):
        x0, y0 = p[i]; x1, y1 = p[(i + 1) % len(p)]
        k = x0 * y1 - x1 * y0
        cx += (x0 + x1) * k; cy += (y0 + y1) * k
    return cx / (6 * a), cy / (6 * a)

def inside(pt, poly_):
    x, y = pt; c = False
    for i in range(len(poly_)):
        x0, y0 = poly_[i]; x1, y1 = poly_[i - 1]
        if (y0 > y) != (y1 > y) and x < (x1 - x0) * (y - y0) / (y1 - y0) + x0:
            c = not c
    return c

def dp(points, tol):
    if len(points) < 3:
        return points
    a, b = points[0], points[-1]
    dx, dy = b[0] - a[0], b[1] - a[1]
    L = math.hypot(dx, dy)
    best, bi = -1, -1
    for i in range(1, len(points) - 1):
        px, py = points[i]
        d = abs((px - a[0]) * dy - (py - a[1]) * dx) / L if L > 0 else math.hypot(px - a[0], py - a[1])
        if d > best:
            best, bi = d, i
    if best <= tol:
        return [a, b]
    left = dp(points[:bi + 1], tol)
    return left[:-1] + dp(points[bi:], tol)

def simplify(loop, tol):
    far = max(range(len(loop)), key=lambda i: (loop[i][0] - loop[0][0]) ** 2 + (loop[i][1] - loop[0][1]) ** 2)
    c1 = dp(loop[:far + 1], tol)
    c2 = dp(loop[far:] + [loop[0]], tol)
    return c1[:-1] + c2[:-1]

def seg_cross(a, b, c, d):
    def o(p, q, r):
        return (q[0] - p[0]) * (r[1] - p[1]) - (q[1] - p[1]) * (r[0] - p[0])
    d1, d2, d3, d4 = o(c, d, a), o(c, d, b), o(a, b, c), o(a, b, d)
    return (d1 > 0) != (d2 > 0) and (d3 > 0) != (d4 > 0)

def is_simple(p):
    n = len(p)
    for i in range(n):
        for j in range(i + 2, n):
            if i == 0 and j == n - 1:
                continue
            if seg_cross(p[i], p[(i + 1) % n], p[j], p[(j + 1) % n]):
                return False
    return True

# ---------- the cats ----------
def sitting(name, s=1.0, w=1.0, tail="side", head_r=0.42, ear=0.55, eyes="open", lean=0.0):
    c = Cat(name)
    bw, bh = 1.0 * w * s, 1.05 * s
    c.add(ellipse(0, bh * 0.42, bw * 0.5, bh * 0.48))
    c.add(rrect(0, bh * 0.12, bw * 0.92, bh * 0.24, 0.08 * s))
    c.add(capsule(-bw * 0.18, 0.07 * s, -bw * 0.18, 0.25 * s, 0.08 * s), capsule(bw * 0.18, 0.07 * s, bw * 0.18, 0.25 * s, 0.08 * s))
    hr = head_r * s
    c.head(lean * s, bh * 0.92 + hr * 0.55, hr, ear=ear, eyes=eyes, angle=-lean * 40)
    if tail == "side":
        c.add(chain([(bw * 0.4, 0.1 * s), (bw * 0.66, 0.16 * s), (bw * 0.74, 0.42 * s), (bw * 0.64, 0.62 * s)], 0.07 * s, 0.055 * s))
    elif tail == "front":
        c.add(chain([(bw * 0.42, 0.12 * s), (bw * 0.2, 0.04 * s), (-bw * 0.3, 0.05 * s)], 0.065 * s, 0.06 * s))
    elif tail == "up":
        c.add(chain([(-bw * 0.38, 0.2 * s), (-bw * 0.62, 0.45 * s), (-bw * 0.62, 0.85 * s), (-bw * 0.5, 1.05 * s)], 0.07 * s, 0.06 * s))
    return c

def loaf(name, s=1.0, L=1.5, H=0.72, head_side=1, tail=True, eyes="open", ear=0.5):
    c = Cat(name)
    c.add(rrect(0, H * s / 2, L * s, H * s, 0.3 * s))
    hr = 0.36 * s
    hx = head_side * (L * s / 2 - hr * 0.7)
    c.head(hx, H * s + hr * 0.35, hr, ear=ear, eyes=eyes)
    if tail:
        c.add(chain([(-head_side * L * s * 0.48, 0.12 * s), (-head_side * L * s * 0.62, 0.1 * s), (-head_side * L * s * 0.68, 0.3 * s)], 0.07 * s, 0.06 * s))
    return c

def curled(name, s=1.0, r=0.62, eyes="closed", squash=0.8):
    c = Cat(name)
    R = r * s
    c.add(ellipse(0, R * squash, R, R * squash))
    hr = 0.34 * s
    c.head(R * 0.42, R * squash * 1.05 + hr * 0.35, hr, ear=0.45, eyes=eyes, angle=-18)
    c.add(chain([(-R * 0.7, R * squash * 0.3), (-R * 0.2, 0.05 * s), (R * 0.6, 0.08 * s), (R * 0.95, R * squash * 0.45)], 0.085 * s, 0.065 * s))
    return c

def standing(name, s=1.0, L=1.4, leg=0.45, tail="up", head_up=0.35, eyes="open", fat=1.0):
    c = Cat(name)
    bh = 0.5 * s * fat
    y = leg * s + bh * 0.4
    c.add(capsule(-L * s * 0.32, y, L * s * 0.32, y, bh * 0.5))
    for x in (-0.33, -0.18, 0.2, 0.34):
        c.add(capsule(x * L * s, 0.07 * s, x * L * s, y, 0.075 * s))
    hr = 0.36 * s
    c.head(L * s * 0.48, y + head_up * s + hr * 0.3, hr, ear=0.55, eyes=eyes)
    if tail == "up":
        c.add(chain([(-L * s * 0.45, y + 0.05 * s), (-L * s * 0.62, y + 0.35 * s), (-L * s * 0.6, y + 0.7 * s), (-L * s * 0.48, y + 0.85 * s)], 0.07 * s, 0.055 * s))
    elif tail == "low":
        c.add(chain([(-L * s * 0.45, y), (-L * s * 0.68, y - 0.15 * s), (-L * s * 0.78, y - 0.05 * s)], 0.07 * s, 0.06 * s))
    return c

def arched(name, s=1.0, L=1.3, eyes="open"):
    c = Cat(name)
    pts = arc_points(0, 0.35 * s, 0.62 * L * s, 160, 20, 8)
    c.add(chain(pts, 0.21 * s))
    for x in (-0.55, -0.38, 0.38, 0.55):
        c.add(capsule(x * L * s, 0.07 * s, x * L * s * 0.9, 0.66 * s, 0.08 * s))
    hr = 0.34 * s
    c.head(L * s * 0.62, 0.72 * s, hr, ear=0.55, eyes=eyes, angle=-8)
    c.add(chain([(-L * s * 0.6, 0.5 * s), (-L * s * 0.68, 0.9 * s), (-L * s * 0.55, 1.2 * s), (-L * s * 0.4, 1.25 * s)], 0.075 * s, 0.05 * s))
    return c

def upside(name, s=1.0, L=1.4, eyes="open"):
    c = Cat(name)
    c.add(ellipse(0, 0.3 * s, L * s * 0.45, 0.3 * s))
    for x, a in ((-0.3, 10), (-0.15, -5), (0.12, 8), (0.27, -10)):
        c.add(capsule(x * L * s, 0.4 * s, x * L * s + math.sin(math.radians(a)) * 0.3 * s, 0.85 * s, 0.075 * s))
    hr = 0.36 * s
    c.head(L * s * 0.52, 0.44 * s, hr, ear=0.5, eyes=eyes, angle=180 - 25)
    c.add(chain([(-L * s * 0.42, 0.25 * s), (-L * s * 0.62, 0.12 * s), (-L * s * 0.74, 0.28 * s)], 0.065 * s, 0.055 * s))
    return c

def lying(name, s=1.0, L=1.8, eyes="closed", legs=True):
    c = Cat(name)
    c.add(ellipse(0, 0.28 * s, L * s * 0.42, 0.28 * s))
    hr = 0.34 * s
    c.head(L * s * 0.42, 0.36 * s, hr, ear=0.5, eyes=eyes, angle=-70)
    if legs:
        c.add(capsule(L * s * 0.1, 0.12 * s, L * s * 0.36, 0.07 * s, 0.07 * s))
        c.add(capsule(-L * s * 0.2, 0.12 * s, L * s * 0.02, 0.07 * s, 0.075 * s))
    c.add(chain([(-L * s * 0.38, 0.3 * s), (-L * s * 0.55, 0.42 * s), (-L * s * 0.62, 0.26 * s)], 0.065 * s, 0.055 * s))
    return c

def stretched(name, s=1.0, L=2.3, eyes="open"):
    c = Cat(name)
    c.add(capsule(-L * s * 0.3, 0.3 * s, L * s * 0.22, 0.28 * s, 0.22 * s))
    c.add(capsule(L * s * 0.2, 0.12 * s, L * s * 0.46, 0.07 * s, 0.07 * s))
    c.add(capsule(-L * s * 0.36, 0.12 * s, -L * s * 0.44, 0.07 * s, 0.075 * s))
    hr = 0.32 * s
    c.head(L * s * 0.3, 0.42 * s, hr, ear=0.5, eyes=eyes)
    c.add(chain([(-L * s * 0.36, 0.35 * s), (-L * s * 0.46, 0.5 * s), (-L * s * 0.44, 0.68 * s)], 0.065 * s, 0.055 * s))
    return c

def tall(name, s=1.0, H=1.6, arms="down", eyes="open", w=0.7):
    c = Cat(name)
    c.add(ellipse(0, H * s * 0.4, w * s * 0.5, H * s * 0.4))
    c.add(capsule(-w * s * 0.2, 0.08 * s, -w * s * 0.2, 0.3 * s, 0.09 * s), capsule(w * s * 0.2, 0.08 * s, w * s * 0.2, 0.3 * s, 0.09 * s))
    hr = 0.38 * s
    c.head(0, H * s * 0.8 + hr * 0.55, hr, ear=0.55, eyes=eyes)
    if arms == "up":
        c.add(capsule(-w * s * 0.35, H * s * 0.6, -w * s * 0.75, H * s * 0.95, 0.075 * s))
        c.add(capsule(w * s * 0.35, H * s * 0.6, w * s * 0.75, H * s * 0.95, 0.075 * s))
    elif arms == "wave":
        c.add(capsule(w * s * 0.35, H * s * 0.6, w * s * 0.75, H * s * 0.95, 0.075 * s))
        c.add(capsule(-w * s * 0.3, H * s * 0.55, -w * s * 0.45, H * s * 0.35, 0.075 * s))
    c.add(chain([(w * s * 0.35, 0.15 * s), (w * s * 0.6, 0.3 * s), (w * s * 0.62, 0.6 * s)], 0.065 * s, 0.055 * s))
    return c

def chubby(name, s=1.0, r=0.72, eyes="open", squash=1.0):
    c = Cat(name)
    R = r * s
    c.add(ellipse(0, R * squash, R, R * squash))
    c.add(capsule(-R * 0.45, 0.07 * s, -R * 0.45, 0.2 * s, 0.09 * s), capsule(R * 0.45, 0.07 * s, R * 0.45, 0.2 * s, 0.09 * s))
    hr = R * 0.62
    c.head(0, R * squash * 1.72, hr, ear=0.45, eyes=eyes)
    c.add(chain([(R * 0.8, R * 0.4), (R * 1.1, R * 0.5), (R * 1.15, R * 0.85)], 0.07 * s, 0.06 * s))
    return c

def splat(name, s=1.0, L=1.9, eyes="closed"):
    c = Cat(name)
    c.add(ellipse(0, 0.2 * s, L * s * 0.32, 0.2 * s))
    for sx in (-1, 1):
        c.add(capsule(sx * L * s * 0.25, 0.12 * s, sx * L * s * 0.48, 0.07 * s, 0.07 * s))
    hr = 0.36 * s
    c.head(0, 0.42 * s + hr * 0.5, hr, ear=0.5, eyes=eyes)
    return c

def boxed(name, s=1.0, w=1.2, h=0.8, eyes="open"):
    c = Cat(name)
    c.add(rrect(0, h * s / 2, w * s, h * s, 0.05 * s))
    hr = 0.38 * s
    c.head(0, h * s + hr * 0.25, hr, ear=0.55, eyes=eyes)
    c.add(capsule(-w * s * 0.22, h * s, -w * s * 0.22, h * s + 0.06 * s, 0.08 * s), capsule(w * s * 0.22, h * s, w * s * 0.22, h * s + 0.06 * s, 0.08 * s))
    return c

def stretch_bow(name, s=1.0, L=1.6, eyes="open"):
    """Down-dog stretch: front low, rear high."""
    c = Cat(name)
    c.add(capsule(-L * s * 0.28, 0.62 * s, L * s * 0.2, 0.3 * s, 0.2 * s))
    c.add(capsule(-L * s * 0.3, 0.07 * s, -L * s * 0.28, 0.6 * s, 0.085 * s))
    c.add(capsule(L * s * 0.15, 0.09 * s, L * s * 0.5, 0.07 * s, 0.08 * s))
    hr = 0.32 * s
    c.head(L * s * 0.3, 0.42 * s, hr, ear=0.5, eyes=eyes, angle=-10)
    c.add(chain([(-L * s * 0.4, 0.75 * s), (-L * s * 0.45, 1.05 * s), (-L * s * 0.35, 1.25 * s)], 0.07 * s, 0.05 * s))
    return c

def pair(name, s=1.0):
    c = Cat(name)
    for sx, hr in ((-1, 0.3), (1, 0.27)):
        c.add(ellipse(sx * 0.3 * s, 0.38 * s, 0.34 * s, 0.38 * s))
    c.head(-0.36 * s, 0.95 * s, 0.3 * s, ear=0.5, eyes="open", angle=8)
    # the second kitten's head: its ears are part of the outline, its face is drawn by the renderer's second anchor
    c2 = Cat("tmp").head(0.38 * s, 0.9 * s, 0.27 * s, ear=0.5, eyes="closed", angle=-10)
    c.parts.extend(c2.parts); c.ears.extend(c2.ears)
    c.extra_face = c2.face
    return c

def peeking(name, s=1.0, w=1.8):
    c = Cat(name)
    c.add(rrect(0, 0.18 * s, w * s, 0.36 * s, 0.16 * s))
    hr = 0.4 * s
    c.head(0, 0.36 * s + hr * 0.55, hr, ear=0.55, eyes="open")
    for sx in (-1, 1):
        c.add(circle(sx * 0.42 * s, 0.38 * s, 0.12 * s))
    return c

def leaping(name, s=1.0, L=1.9):
    c = Cat(name)
    c.add(capsule(-L * s * 0.25, 0.45 * s, L * s * 0.2, 0.62 * s, 0.2 * s))
    c.add(capsule(L * s * 0.2, 0.62 * s, L * s * 0.48, 0.5 * s, 0.07 * s))
    c.add(capsule(-L * s * 0.25, 0.4 * s, -L * s * 0.47, 0.07 * s, 0.08 * s))
    hr = 0.31 * s
    c.head(L * s * 0.28, 0.92 * s, hr, ear=0.5, eyes="open", angle=-15)
    c.add(chain([(-L * s * 0.33, 0.5 * s), (-L * s * 0.5, 0.72 * s), (-L * s * 0.42, 0.95 * s)], 0.065 * s, 0.05 * s))
    return c

def bighead(name, s=1.0):
    c = Cat(name)
    c.add(ellipse(0, 0.3 * s, 0.42 * s, 0.3 * s))
    c.add(capsule(-0.18 * s, 0.07 * s, -0.18 * s, 0.2 * s, 0.08 * s), capsule(0.18 * s, 0.07 * s, 0.18 * s, 0.2 * s, 0.08 * s))
    c.head(0, 0.95 * s, 0.55 * s, ear=0.4, eyes="open", squash=0.85)
    return c

def cone(name, s=1.0):
    """A sitting cat seen from behind: pear shape with the tail wrapped up its back."""
    c = Cat(name)
    c.add(ellipse(0, 0.5 * s, 0.55 * s, 0.5 * s))
    c.add(rrect(0, 0.12 * s, 1.0 * s, 0.24 * s, 0.1 * s))
    hr = 0.36 * s
    c.head(0, 1.02 * s + hr * 0.35, hr, ear=0.6, eyes="open")
    c.add(chain([(0.3 * s, 0.1 * s), (0.62 * s, 0.25 * s), (0.66 * s, 0.65 * s), (0.5 * s, 0.9 * s)], 0.075 * s, 0.05 * s))
    return c

def tower2(name, s=1.0):
    """A mother cat with a kitten sitting on her back."""
    c = loaf("tmp", s=s, L=1.55, H=0.7, head_side=1, tail=True)
    k = sitting("tmp", s=0.5 * s, tail="up")
    for f in k.parts:
        c.parts.append(shift(f, -0.38 * s, 0.62 * s))
    c.name = name
    c.extra_face = dict(k.face); c.extra_face["x"] += -0.38 * s; c.extra_face["y"] += 0.62 * s
    c.ears.extend([[(x - 0.38 * s, y + 0.62 * s) for x, y in e] for e in k.ears])
    return c

def shift(f, dx, dy):
    g = lambda x, y: f(x - dx, y - dy)
    b = f.box
    g.box = (b[0] + dx, b[1] + dy, b[2] + dx, b[3] + dy)
    return g

CATS = [
    # 01..17: ordinary cats
    lambda: sitting("Sitting tabby"),
    lambda: loaf("Bread loaf"),
    lambda: curled("Sleepy curl"),
    lambda: sitting("Little kitten", s=0.7, head_r=0.48),
    lambda: standing("Walking cat"),
    lambda: chubby("Chonk"),
    lambda: loaf("Long loaf", L=1.9, H=0.62, head_side=-1),
    lambda: sitting("Wide sitter", w=1.35, tail="front"),
    lambda: lying("Napping cat"),
    lambda: tall("Tall cat"),
    lambda: curled("Donut", r=0.7, squash=0.62, eyes="open"),
    lambda: standing("Tail-up trotter", L=1.2, leg=0.35, fat=1.2),
    lambda: sitting("Proud sitter", s=1.15, tail="up", ear=0.7),
    lambda: boxed("Box cat"),
    lambda: loaf("Kitten loaf", s=0.68, L=1.4, H=0.8, tail=False),
    lambda: cone("Back view"),
    lambda: chubby("Round kitten", s=0.7, squash=0.9),
    # 18..28
    lambda: splat("Sploot"),
    lambda: peeking("Peeking cat"),
    lambda: sitting("Tiny sitter", s=0.62, head_r=0.5, tail="front"),
    lambda: lying("Stretched nap", L=1.85, legs=True, eyes="open"),
    lambda: stretched("Long boi"),
    lambda: tall("Hands up", arms="up"),
    lambda: bighead("Big head"),
    lambda: stretch_bow("Morning stretch"),
    lambda: standing("Long legs", L=1.3, leg=0.65, fat=0.85),
    lambda: chubby("Mega chonk", r=0.88, squash=0.85),
    lambda: curled("Kitten curl", s=0.72, eyes="closed"),
    # 29..41: odd ones
    lambda: arched("Spooked arch"),
    lambda: upside("Belly up"),
    lambda: leaping("Pounce"),
    lambda: pair("Cuddle pair"),
    lambda: tower2("Piggyback"),
    lambda: tall("Waving cat", arms="wave", H=1.5, w=0.8),
    lambda: arched("Little arch", s=0.75),
    lambda: upside("Rolling kitten", s=0.72),
    lambda: stretched("Extra long boi", L=2.45, s=0.9),
    lambda: tall("Noodle", H=2.1, w=0.55, s=0.95),
    lambda: boxed("Flat box", w=1.7, h=0.5),
    lambda: splat("Kitten sploot", s=0.7),
    lambda: standing("Low prowl", L=1.55, leg=0.25, tail="low", head_up=0.05, fat=0.9),
]

def main():
    out = sys.argv[1]
    shapes = []
    for k, make in enumerate(CATS):
        cat = make()
        loop = trace(cat)
        tol = TOL
        while True:
            simp = simplify(loop, tol)
            if is_simple(simp):
                break
            tol *= 0.7
        cx, cy = centroid(simp)
        r = lambda v: round(v, 4)
        outline = [[r(x - cx), r(y - cy)] for x, y in simp]
        xs = [p[0] for p in outline]; ys = [p[1] for p in outline]
        def face_json(f):
            return {"x": r(f["x"] - cx), "y": r(f["y"] - cy), "size": r(f["size"]), "angle": r(f["angle"]), "eyes": f["eyes"]}
        faces = [face_json(cat.face)]
        if hasattr(cat, "extra_face"):
            faces.append(face_json(cat.extra_face))
        data = {
            "type": "SHAPE_%02d" % (k + 1),
            "name": cat.name,
            "outline": outline,
            "faces": faces,
            "innerEars": [[[r(x - cx), r(y - cy)] for x, y in e] for e in cat.ears],
        }
        with open(os.path.join(out, data["type"] + ".json"), "w") as fh:
            fh.write(dump(data))
        shapes.append(data)
        print(data["type"], cat.name, len(outline), "pts", "%.2f x %.2f" % (max(xs) - min(xs), max(ys) - min(ys)))
    if len(sys.argv) > 2:
        preview(shapes, sys.argv[2])

def dump(d):
    def pts(p):
        return "[" + ", ".join("[%s, %s]" % (fmt(x), fmt(y)) for x, y in p) + "]"
    lines = ["{", '  "type": "%s",' % d["type"], '  "name": "%s",' % d["name"], '  "outline": ' + pts(d["outline"]) + ","]
    lines.append('  "faces": [' + ", ".join(json.dumps(f) for f in d["faces"]) + "],")
    lines.append('  "innerEars": [' + ", ".join(pts(e) for e in d["innerEars"]) + "]")
    lines.append("}")
    return "\n".join(lines) + "\n"

def fmt(v):
    s = ("%.4f" % v).rstrip("0").rstrip(".")
    return "0" if s in ("-0", "") else s

def preview(shapes, path):
    cols, cell = 7, 160
    rows = (len(shapes) + cols - 1) // cols
    W, H = cols * cell, rows * cell
    img = bytearray([235] * (W * H * 3))
    scale = cell / 2.8
    for k, sh in enumerate(shapes):
        ox, oy = (k % cols) * cell + cell / 2, (k // cols) * cell + cell / 2
        polys = [(sh["outline"], (240, 160, 90))] + [(e, (247, 182, 194)) for e in sh["innerEars"]]
        for p, col in polys:
            P = [(ox + x * scale, oy - y * scale) for x, y in p]
            ymin = int(min(q[1] for q in P)); ymax = int(max(q[1] for q in P)) + 1
            for yy in range(max(0, ymin), min(H, ymax)):
                xsx = []
                for i in range(len(P)):
                    (x0, y0), (x1, y1) = P[i], P[i - 1]
                    if (y0 > yy + 0.5) != (y1 > yy + 0.5):
                        xsx.append(x0 + (yy + 0.5 - y0) * (x1 - x0) / (y1 - y0))
                xsx.sort()
                for a, b in zip(xsx[0::2], xsx[1::2]):
                    for xx in range(max(0, int(a + 0.5)), min(W, int(b + 0.5))):
                        o = (yy * W + xx) * 3
                        img[o:o + 3] = bytes(col)
        for f in sh["faces"]:
            fx, fy = int(ox + f["x"] * scale), int(oy - f["y"] * scale)
            for dx in range(-2, 3):
                for dy in range(-2, 3):
                    if 0 <= fx + dx < W and 0 <= fy + dy < H:
                        o = ((fy + dy) * W + fx + dx) * 3
                        img[o:o + 3] = b"\x30\x20\x18"
    raw = b"".join(b"\x00" + bytes(img[y * W * 3:(y + 1) * W * 3]) for y in range(H))
    def chunk(t, d):
        c = struct.pack(">I", len(d)) + t + d
        return c + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 2, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as fh:
        fh.write(png)

if __name__ == "__main__":
    main()
