#!/usr/bin/env python3
"""Authoring tool: writes content/config/stackables.json (one settings row per stackable) from the shapes.

    python3 generate_config.py <content folder>
"""
import json, os, sys

EASY = [1, 2, 3, 4, 6, 7, 8, 14, 15, 17, 19, 24, 27, 39]
MEDIUM = [5, 9, 10, 11, 12, 13, 16, 18, 20, 21, 22, 28, 33, 40]
HARD = [23, 25, 26, 29, 30, 31, 32, 34, 35, 36, 37, 38, 41]
# Angular drag of the shapes that rock too long with the default (the proud sitter stands tall on a small base).
ANGULAR_DRAG = {13: 1.5}

def area(p):
    return 0.5 * sum(p[i][0] * p[(i + 1) % len(p)][1] - p[(i + 1) % len(p)][0] * p[i][1] for i in range(len(p)))

def main():
    root = sys.argv[1]
    rows = [dict(m_StackableType="CHECKPOINT", m_OverrideStackableType="NONE", m_nDifficulty=-1, m_nXP=0,
                 m_fStartingRotation=0, m_fMass=4.0, m_fGravity=1.0, m_fLinearDrag=0.1, m_fAngularDrag=1.0)]
    for n in range(1, 42):
        t = "SHAPE_%02d" % n
        with open(os.path.join(root, "shapes", t + ".json")) as fh:
            shape = json.load(fh)
        a = area(shape["outline"])
        d = 0 if n in EASY else 1 if n in MEDIUM else 2
        rows.append(dict(m_StackableType=t, m_OverrideStackableType="NONE", m_nDifficulty=d, m_nXP=d + 1,
                         m_fStartingRotation=0, m_fMass=round(0.4 + a * 1.6, 2), m_fGravity=1.0,
                         m_fLinearDrag=0.05, m_fAngularDrag=ANGULAR_DRAG.get(n, 0.4 if d < 2 else 0.25)))
    with open(os.path.join(root, "config", "stackables.json"), "w") as fh:
        fh.write('{\n  "m_StackableSettings": [\n')
        fh.write(",\n".join("    " + json.dumps(r) for r in rows))
        fh.write("\n  ]\n}\n")

main()
