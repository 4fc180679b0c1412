#!/usr/bin/env python3
"""Draws a profile written by the player's --profile as a flame graph in SVG (open it in a browser;
hover a box for its full name and time). Reads collapsed stacks or speedscope JSON.

    python3 scripts/flamegraph.py PROFILE [OUT.svg] [--width PX] [--title TEXT] [--drop NAME]...

--drop leaves out the stacks whose outermost frame is NAME ("between frames": the pacing wait).
"""
import argparse
import hashlib
import html
import json
import sys


def read(path):
    """Stacks (outermost frame first) with their weights in milliseconds."""
    with open(path, encoding="utf-8") as f:
        text = f.read()
    if path.endswith(".json"):
        data = json.loads(text)
        names = [fr["name"] for fr in data["shared"]["frames"]]
        profile = data["profiles"][0]
        return [([names[i] for i in s], w) for s, w in zip(profile["samples"], profile["weights"])]
    stacks = []
    for line in text.splitlines():
        if line.strip():
            stack, _, weight = line.rpartition(" ")
            stacks.append((stack.split(";"), int(weight) / 1000.0))
    return stacks


def tree(stacks):
    root = {"name": "all", "ms": 0.0, "children": {}}
    for stack, ms in stacks:
        node = root
        root["ms"] += ms
        for name in stack:
            node = node["children"].setdefault(name, {"name": name, "ms": 0.0, "children": {}})
            node["ms"] += ms
    return root


def colour(name):
    if name.startswith("frame:") or name in ("between frames", "(outside the frame)", "all"):
        return "rgb(120,150,190)"
    if name.startswith("[C]"):
        return "rgb(190,190,120)"
    h = int(hashlib.md5(name.encode("utf-8")).hexdigest()[:4], 16)
    return "rgb(%d,%d,%d)" % (220 + h % 35, 90 + (h >> 4) % 110, 40 + (h >> 8) % 50)


def draw(root, width, title):
    row, pad, top = 18, 10, 46
    depth = [0]

    def measure(node, d):
        depth[0] = max(depth[0], d)
        for child in node["children"].values():
            measure(child, d + 1)

    measure(root, 0)
    height = top + (depth[0] + 1) * row + pad
    scale = (width - 2 * pad) / root["ms"] if root["ms"] > 0 else 0
    out = ['<svg xmlns="http://www.w3.org/2000/svg" width="%d" height="%d" font-family="DejaVu Sans, sans-serif" font-size="11">' % (width, height),
           '<rect width="100%" height="100%" fill="rgb(250,250,245)"/>',
           '<text x="%d" y="22" font-size="15">%s</text>' % (pad, html.escape(title)),
           '<text x="%d" y="38" fill="rgb(90,90,90)">%.0f ms shown; width is time, each row the frames called by the row below</text>' % (pad, root["ms"])]

    def box(node, x, d):
        w = node["ms"] * scale
        if w < 0.5:
            return
        y = height - pad - (d + 1) * row
        label = "%s (%.1f ms, %.1f%%)" % (node["name"], node["ms"], 100 * node["ms"] / root["ms"])
        out.append('<g><title>%s</title><rect x="%.1f" y="%d" width="%.1f" height="%d" fill="%s" stroke="white" stroke-width="0.5"/>'
                   % (html.escape(label), x, y, w, row - 1, colour(node["name"])))
        chars = int((w - 6) / 6.5)
        if chars >= 3:
            text = node["name"] if len(node["name"]) <= chars else node["name"][: chars - 2] + ".."
            out.append('<text x="%.1f" y="%d">%s</text>' % (x + 3, y + row - 5, html.escape(text)))
        out.append("</g>")
        for child in sorted(node["children"].values(), key=lambda c: c["name"]):
            box(child, x, d + 1)
            x += child["ms"] * scale

    box(root, pad, 0)
    out.append("</svg>")
    return "\n".join(out)


def main():
    p = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    p.add_argument("profile")
    p.add_argument("out", nargs="?")
    p.add_argument("--width", type=int, default=1200)
    p.add_argument("--title", default="Flame graph")
    p.add_argument("--drop", action="append", default=[])
    a = p.parse_args()
    stacks = [(s, w) for s, w in read(a.profile) if s and s[0] not in a.drop]
    svg = draw(tree(stacks), a.width, a.title)
    if a.out:
        with open(a.out, "w", encoding="utf-8") as f:
            f.write(svg)
    else:
        sys.stdout.write(svg)


if __name__ == "__main__":
    main()
