#!/usr/bin/env bash
# Edit to seen, side by side in one run, in a window (under a virtual screen when no display is set): from
# the write of a changed Lua file to the first frame that runs the change (a line the changed code logs in
# its update, in the frame it then draws), on a copy of the demo content:
#   - development mode: the demo host with --dev on the copy, each edit reloaded in the running game
#     (median of N edits, 20 by default; the player's own figure, to the end of that drawn frame, beside it);
#   - the reference, the loop of before: each edit packed and the demo host started again (median of R runs).
# Printed: both medians and the ratio (targets: development mode at most 1 s, at least 10x faster).
# Usage: bench/devloop.sh [edits] [reference runs]
# BENCH_PREBUILT=Debug runs the build of that configuration already there instead of building (the suite's smoke run).
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then
  echo "devloop: no display set; running under a virtual screen (xvfb-run)"
  exec xvfb-run -a -s "-screen 0 1280x720x24" bash "$0" "$@"
fi
edits=${1:-20}
runs=${2:-3}
work=$(mktemp -d)
trap '[ "${pid:-0}" -gt 0 ] && kill -TERM "$pid" 2>/dev/null; rm -rf "$work"' EXIT
repo=$(pwd)
config=${BENCH_PREBUILT:-Release}
[ -n "${BENCH_PREBUILT:-}" ] || dotnet build src/DemoHost/DemoHost.csproj -c Release -nologo -clp:ErrorsOnly > /dev/null
host=(dotnet "src/DemoHost/bin/$config/net10.0/DemoHost.dll")

# The copy's rules name the demo's own projects: their references are relative to the repository.
cp -r demo "$work/content"
rm -rf "$work/content/hotupdate"
sed -i "s|\"hotupdate/Bussiness.csproj\"|\"$repo/demo/hotupdate/Bussiness.csproj\"|; s|\"hotupdate/Game/Assembly-Game.csproj\"|\"$repo/demo/hotupdate/Game/Assembly-Game.csproj\"|" "$work/content/packing_rules.json"
script="$work/content/lua/game/app.lua"
cp "$script" "$work/original.lua"

# Writes the demo's app module with an update (run every frame) that logs "bench: seen K" once; prints the write's time (Unix ms).
edit() {
  python3 - "$work/original.lua" "$script" "$1" <<'PY'
import sys, time
original, target, k = sys.argv[1], sys.argv[2], sys.argv[3]
text = open(original, encoding="utf-8").read()
marker = "function App.Update(delta)\n"
assert marker in text, "the demo's App.Update changed; update bench/devloop.sh"
text = text.replace(marker, marker + f"  if not BENCH_SEEN_{k} then BENCH_SEEN_{k} = true; Game.Logic.Log.Info('bench: seen {k}') end\n")
stamp = int(time.time() * 1000)
with open(target, "w", encoding="utf-8") as f:
    f.write(text)
print(stamp)
PY
}

# Milliseconds from the given time (Unix ms) to the first log line containing the marker; waits up to 120 s.
wait_line() {
  python3 - "$1" "$2" "$3" <<'PY'
import sys, time, datetime
start, marker, path = int(sys.argv[1]), sys.argv[2], sys.argv[3]
deadline = time.time() + 120
while time.time() < deadline:
    for line in open(path, encoding="utf-8", errors="replace"):
        if marker in line:
            stamp = datetime.datetime.strptime(line[:23], "%Y-%m-%d %H:%M:%S.%f").astimezone()
            print(int(stamp.timestamp() * 1000) - start)
            sys.exit(0)
    time.sleep(0.005)
print(-1)
PY
}

median() { python3 -c 'import sys, statistics; v = [float(x) for x in sys.argv[1:] if float(x) >= 0]; print(int(statistics.median(v)) if v else -1)' "$@"; }

# Development mode: one run, every edit reloaded in it.
"${host[@]}" --dev "$work/content" --data-dir "$work/dev" > "$work/dev.txt" 2>&1 &
pid=$!
[ "$(wait_line "$(date +%s%3N)" "demo: first frame" "$work/dev.txt")" -ge 0 ] || { echo "devloop: the development run did not start:"; tail -20 "$work/dev.txt"; exit 1; }
dev=()
drawn=()
for k in $(seq "$edits"); do
  t=$(edit "$k")
  ms=$(wait_line "$t" "bench: seen $k" "$work/dev.txt")
  dev+=("$ms")
  drawn+=("$(grep "first frame drawn with lua 'game/app'" "$work/dev.txt" | sed -n "${k}p" | grep -o '[0-9]* ms after' | grep -o '[0-9]*' || echo -1)")
done
kill -TERM "$pid"; wait "$pid" || true; pid=0

# The reference: pack the changed content and start again, as before development mode.
export SHELL_DEMO_CONTENT="$work/content"
ref=()
for k in $(seq "$runs"); do
  t=$(edit "p$k")
  "${host[@]}" --data-dir "$work/packed" > "$work/ref$k.txt" 2>&1 &
  pid=$!
  ms=$(wait_line "$t" "bench: seen p$k" "$work/ref$k.txt")
  kill -TERM "$pid"; wait "$pid" || true; pid=0
  ref+=("$ms")
done

d=$(median "${dev[@]}")
p=$(median "${drawn[@]}")
r=$(median "${ref[@]}")
echo "edit to seen, development mode (median of $edits edits): ${d} ms  (to the end of the drawn frame, by the player: ${p} ms)  target <= 1000 ms"
echo "edit to seen, pack and restart  (median of $runs runs):  ${r} ms"
python3 -c "import sys; d, r = int(sys.argv[1]), int(sys.argv[2]); print(f'pack and restart / development mode: {r / max(d, 1):.1f}x  target >= 10x')" "$d" "$r"
echo "all edits (ms): dev ${dev[*]} | drawn ${drawn[*]} | pack ${ref[*]}"
