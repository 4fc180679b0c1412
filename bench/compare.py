#!/usr/bin/env python3
"""Short forms of every side-by-side benchmark, each figure printed beside its target and beside the figure
recorded for main in bench/baseline.tsv; a figure worse than main's by more than its noise is marked.

Run through bench/compare.sh. A benchmark, not a test: it exits 0 whatever the figures say, and only a
benchmark that could not run at all is reported as such (its figures then read "did not run").
"""
import datetime
import os
import re
import subprocess
import sys
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
BASELINE = os.path.join(ROOT, "bench", "baseline.tsv")
RELEASE = "bin/Release/net10.0"

# Each run: a key, the command of its short form, whether it needs root (network namespaces).
BDN = ["dotnet", f"bench/Bench/{RELEASE}/Bench.dll", "--filter", "*FrameBenchmark*", "*LuaCall*", "*Require*", "*UiText*",
       "--inProcess", "--warmupCount", "1", "--iterationCount", "3"]
RUNS = [
    ("bdn", BDN, False),
    ("codecs", ["dotnet", f"bench/CodecBench/{RELEASE}/CodecBench.dll", "--mib", "8", "--reps", "1"], False),
    ("packages", ["dotnet", f"bench/PackageBench/{RELEASE}/PackageBench.dll", "--scale", "0.2"], False),
    ("bones", ["dotnet", f"bench/RenderBench/{RELEASE}/RenderBench.dll", "bones"], False),
    ("crowd", ["dotnet", f"bench/RenderBench/{RELEASE}/RenderBench.dll", "crowd", "2000"], False),
    ("glyphs", ["dotnet", f"bench/RenderBench/{RELEASE}/RenderBench.dll", "glyphs", "3"], False),
    ("recv", ["dotnet", f"bench/NetBench/{RELEASE}/NetBench.dll", "recv", "5"], False),
    ("kcp", ["dotnet", f"bench/NetBench/{RELEASE}/NetBench.dll", "kcp", "2"], False),
    ("loss", ["bash", "bench/net_loss.sh", "--levels", "10", "--samples", "60", "--mib", "2"], True),
    ("startup", ["bash", "bench/startup.sh", "2"], False),
]

N = r"([0-9][0-9,]*\.?[0-9]*)"


def bdn(method, column):
    """A figure from a BenchmarkDotNet summary table: the row of the method, the named column."""
    return ("bdn-table", method, column)


# Each figure: name, run, how to read it (a pattern whose first group is the figure, or a table cell),
# target, which way is better, the run-to-run noise seen on a shared machine (a share of the figure).
FIGURES = [
    ("frame over 10,000 behaviours / plain loop", "bdn", bdn("EngineFrame", "Ratio"), "<= 1.5", "lower", 0.20),
    ("frame bytes allocated", "bdn", bdn("EngineFrame", "Allocated"), "0", "lower", 0.0),
    ("Lua call through the wrapper / raw C", "bdn", bdn("GeneratedWrapper", "Ratio"), "<= 1.2", "lower", 0.10),
    ("UI text set from Lua / C#", "bdn", bdn("FromLuaThroughTextPool", "Ratio"), "(time)", "lower", 0.20),
    ("UI text bytes allocated per run", "bdn", bdn("FromLuaThroughTextPool", "Allocated"), "0", "lower", 0.0),
    ("require 5,000 modules / luaL_loadbuffer", "bdn", bdn("RequireFromScriptTable", "Ratio"), "<= 1.1", "lower", 0.15),
    ("require bytes allocated", "bdn", bdn("RequireFromScriptTable", "Allocated"), "0", "lower", 0.0),
    ("luaL_loadbuffer by module name / bare", "bdn", bdn("NamedLoadBufferFloor", "Ratio"), "(floor)", "lower", 0.15),
    ("lzma compress, ours/xz", "codecs", r"lzma compress speed, ours/xz: +" + N, ">= 0.95", "higher", 0.10),
    ("lzma decompress, ours/xz", "codecs", r"lzma decompress speed, ours/xz: +" + N, ">= 0.95", "higher", 0.10),
    ("xxtea decrypt, ours/C", "codecs", r"xxtea decrypt speed, ours/C: +" + N, ">= 0.8", "higher", 0.15),
    ("script table load / floor", "codecs", r"script table load / floor: +" + N, "<= 1.3", "lower", 0.15),
    ("download / curl (throughput)", "packages", r"throughput ratio " + N, ">= 1.0", "higher", 0.30),
    ("download memory growth MiB", "packages", r"growth " + N + " MiB", "< 64", "lower", 0.30),
    ("start-up with a large cache / listing", "packages", r"cached files: .* ratio " + N, "<= 2", "lower", 0.30),
    ("asset loads / File.ReadAllBytes", "packages", r"assets from \d+ bundles: .* ratio " + N, "<= 1.5", "lower", 0.30),
    ("asset loads, hashed on first use", "packages", r"SHA-256 on first use: .* ratio " + N, "<= 1.5", "lower", 0.30),
    ("bone sampling / array read", "bones", r"ratio " + N + "x", "<= 1.5", "lower", 0.10),
    ("crowd at 2000, CPU skinning / baked", "crowd", r"^ +2000 .* ([0-9.]+)x +\S+ +\S+ +[0-9.]+x", ">= 5", "higher", 0.30),
    ("glyphs, rebake / grow in place", "glyphs", r"ratio +" + N + "x", "(higher)", "higher", 0.30),
    ("TCP frames to Lua / floor", "recv", r"ratio +" + N, ">= 0.60", "higher", 0.20),
    ("KCP bytes allocated per segment", "kcp", r"allocated +" + N + " bytes/segment", "0", "lower", 0.0),
    ("KCP p99 / TCP p99 at 10% loss", "loss", r"p99 kcp/tcp +" + N, "<= 0.33", "lower", 0.50),
    ("KCP / TCP wire bytes at 10% loss", "loss", r"kcp/tcp wire +" + N, "<= 1.30", "lower", 0.15),
    ("warm start / bare window", "startup", r"warm / bare: " + N + "x", "<= 2", "lower", 0.15),
]


def number(text):
    text = text.replace(",", "").strip()
    if text in ("-", ""):
        return 0.0
    if not re.match(r"^[0-9.]", text):
        return None  # "NA", "?": the harness ran but measured nothing
    scale = 1.0
    for unit, factor in (("KB", 1024.0), ("MB", 1024.0 * 1024), ("B", 1.0)):
        if text.endswith(unit):
            text, scale = text[: -len(unit)].strip(), factor
            break
    try:
        return float(text) * scale
    except ValueError:
        return None


def table_cell(output, method, column):
    header = None
    for line in output.splitlines():
        if not line.startswith("|"):
            continue
        cells = [c.strip() for c in line.strip().strip("|").split("|")]
        if cells and cells[0] == "Method":
            header = cells
        elif header and cells and cells[0] == method and column in header:
            return number(cells[header.index(column)])
    return None


def read(output, how):
    if isinstance(how, tuple):
        return table_cell(output, how[1], how[2])
    found = None
    for m in re.finditer(how, output, re.MULTILINE):
        found = m  # the last: some harnesses print per-run lines before their summary
    return number(found.group(1)) if found else None


def load_baseline():
    recorded = {}
    if os.path.exists(BASELINE):
        for line in open(BASELINE, encoding="utf-8"):
            if line.startswith("#") or not line.strip():
                continue
            name, value = line.rstrip("\n").split("\t")[:2]
            recorded[name] = float(value)
    return recorded


def save_baseline(figures):
    commit = subprocess.run(["git", "rev-parse", "--short", "HEAD"], cwd=ROOT, capture_output=True, text=True).stdout.strip()
    stamp = datetime.datetime.now(datetime.timezone.utc).strftime("%Y-%m-%d %H:%M UTC")
    with open(BASELINE, "w", encoding="utf-8") as f:
        f.write(f"# figures recorded for main by bench/compare.sh --record at {commit}, {stamp}\n")
        f.write("# name\tfigure\n")
        for name, value in figures.items():
            if value is not None:
                f.write(f"{name}\t{value:g}\n")


def main(args):
    record = "--record" in args
    logs = os.path.join(ROOT, "artifacts", "compare")
    os.makedirs(logs, exist_ok=True)
    only = [a for a in args if not a.startswith("--")]
    root = os.geteuid() == 0
    outputs, seconds = {}, {}
    for key, command, needs_root in RUNS:
        if only and key not in only:
            continue
        if needs_root and not root:
            print(f"[{key}] skipped: needs root", flush=True)
            continue
        print(f"[{key}] {' '.join(command)}", flush=True)
        start = time.monotonic()
        try:
            done = subprocess.run(command, cwd=ROOT, capture_output=True, text=True, timeout=300)
            outputs[key] = done.stdout + done.stderr
            with open(os.path.join(logs, key + ".txt"), "w", encoding="utf-8") as f:
                f.write(outputs[key])
            if done.returncode != 0:
                print(f"[{key}] did not run (exit {done.returncode}):\n" + "\n".join(outputs[key].splitlines()[-15:]), flush=True)
        except subprocess.TimeoutExpired as e:
            outputs[key] = (e.stdout or b"").decode(errors="replace") if isinstance(e.stdout, bytes) else (e.stdout or "")
            print(f"[{key}] did not finish within 300 s", flush=True)
        seconds[key] = time.monotonic() - start

    recorded = load_baseline()
    figures = {}
    print()
    print(f"{'figure':44} {'now':>10} {'target':>9} {'main':>10}  change")
    for name, key, how, target, better, noise in FIGURES:
        if key not in outputs:
            continue
        value = read(outputs[key], how)
        figures[name] = value
        main_value = recorded.get(name)
        shown = "did not run" if value is None else f"{value:g}"
        base = "-" if main_value is None else f"{main_value:g}"
        change = ""
        if value is not None and main_value is not None:
            if main_value == 0:
                worse = value > 0 if better == "lower" else value < 0
                change = "WORSE" if worse else ""
            else:
                delta = (value - main_value) / abs(main_value)
                worse = delta > noise if better == "lower" else -delta > noise
                change = f"{delta:+.0%}" + ("  WORSE (beyond its noise of " + f"{noise:.0%})" if worse else "")
        print(f"{name:44} {shown:>10} {target:>9} {base:>10}  {change}")
    print()
    print(f"each benchmark's whole output: {os.path.relpath(logs, ROOT)}/")
    print("seconds per benchmark: " + ", ".join(f"{k} {v:.0f}" for k, v in seconds.items()) + f"; total {sum(seconds.values()):.0f}")
    if record:
        if only:
            merged = dict(recorded)
            merged.update({k: v for k, v in figures.items() if v is not None})
            figures = merged
        save_baseline(figures)
        print(f"recorded as main's figures in {os.path.relpath(BASELINE, ROOT)}")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
