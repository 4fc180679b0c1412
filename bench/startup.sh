#!/usr/bin/env bash
# Start-up, side by side in one run, from the process start to the first frame the game's own screen drew:
#   - the shipped player, published for this machine as a team ships it (packer publish demo --rid linux-x64,
#     which precompiles it), on a warm start: everything cached, nothing to download; the demo's version server and
#     CDN run as separate processes, as a team's servers do;
#   - the reference: a bare raylib program (bench/StartupBench, published the same way) that opens the same
#     1280x720 window, loads the same two fonts and draws one frame of text;
#   - beside them, for information: the same player's cold start (empty data folder, everything downloaded
#     from the loopback CDN) and the demo host's warm start (its in-process services and packing check).
# Printed: the medians, the warm start / bare ratio (target: at most 2x), the warm start's steps, and the
# published folder's size in both forms (framework-dependent, self-contained) beside the bare program's.
# Usage: bench/startup.sh [runs]   (in a window; under a virtual screen when no display is set)
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then
  echo "startup: no display set; running under a virtual screen (xvfb-run)"
  exec xvfb-run -a -s "-screen 0 1280x720x24" bash "$0" "$@"
fi
runs=${1:-5}
work=$(mktemp -d)
trap 'kill "${cdn:-0}" "${version:-0}" 2>/dev/null || true; rm -rf "$work"' EXIT
rid=linux-$(uname -m | sed 's/x86_64/x64/; s/aarch64/arm64/')

for p in src/DemoHost/DemoHost.csproj src/DevServer/DevServer.csproj; do
  dotnet build "$p" -c Release -nologo -clp:ErrorsOnly > /dev/null
done
dotnet build src/Packer/Packer.csproj -c Release -nologo -clp:ErrorsOnly > /dev/null
packer=(dotnet src/Packer/bin/Release/net10.0/Packer.dll)
# The bare program published as the packer publishes the player: precompiled, in both forms, in a fresh artifacts folder.
for form in framework-dependent self-contained; do
  sc=false; [ "$form" = self-contained ] && sc=true
  dotnet publish bench/StartupBench/StartupBench.csproj -c Release -r "$rid" --self-contained "$sc" -p:PublishReadyToRun=true --artifacts-path "$work/artifacts-$form" -o "$work/bare-$form" -nologo -clp:ErrorsOnly > /dev/null
done
host=(dotnet src/DemoHost/bin/Release/net10.0/DemoHost.dll)
dev=(dotnet src/DevServer/bin/Release/net10.0/DevServer.dll)

# The demo packed and cached once by the demo host; its tree then serves as the CDN of every run.
"${host[@]}" --frames 120 --data-dir "$work/demo" > "$work/prime.txt" 2>&1
tree="$work/demo/demo_cdn"
"${dev[@]}" cdn --main "$tree" --main-port 0 > "$work/cdn.txt" 2>&1 &
cdn=$!
for _ in $(seq 100); do grep -q "http://127.0.0.1:" "$work/cdn.txt" && break; sleep 0.1; done
root=$(grep -o "http://127.0.0.1:[0-9]*" "$work/cdn.txt" | head -1)
python3 - "$root" > "$work/version.json" <<'PY'
import json, sys
root = sys.argv[1]
print(json.dumps({"default": {"reply": "settings", "settings": {
    "apkUrl": root + "/apk", "pkgCdn1": root, "pkgCdn2": root, "pkgExpCdn1": root, "pkgExpCdn2": root}}}))
PY
"${dev[@]}" version --settings "$work/version.json" --port 0 > "$work/version.txt" 2>&1 &
version=$!
for _ in $(seq 100); do grep -q "http://127.0.0.1:" "$work/version.txt" && break; sleep 0.1; done
version_url=$(grep -o "http://127.0.0.1:[0-9]*" "$work/version.txt" | head -1)
[ -n "$root" ] && [ -n "$version_url" ] || { echo "startup: the CDN or the version server did not start"; cat "$work/cdn.txt" "$work/version.txt"; exit 1; }

# The demo published as a team publishes its game (packer publish), from its app file with the version server
# filled in; the first package comes from the tree. Timed: the framework-dependent form; both forms' sizes are printed.
mkdir -p "$work/content"
cp demo/build_settings.json "$work/content/"
python3 - demo/app.json "$work/content/app.json" "$version_url" <<'PY'
import json, re, sys
source, target, url = sys.argv[1:4]
text = re.sub(r"^\s*//.*$", "", open(source, encoding="utf-8").read(), flags=re.M)
app = json.loads(text)
app["servers"]["versionServer"] = url
app["servers"]["checkVersion"] = True
json.dump(app, open(target, "w", encoding="utf-8"), indent=2, ensure_ascii=False)
PY
for form in framework-dependent self-contained; do
  "${packer[@]}" publish "$work/content" --rid "$rid" --"$form" --packages "$tree/android" --out "$work/player-$form" > "$work/publish-$form.txt" 2>&1 \
    || { echo "startup: packer publish ($form) failed:"; cat "$work/publish-$form.txt"; exit 1; }
done
player=("$work/player-framework-dependent/pvnh" --platform android)
# Warm: one start fills the cache; every later one finds it current.
"${player[@]}" --frames 600 --data-dir "$work/warm" > "$work/fill.txt" 2>&1
grep -q "demo: first frame" "$work/fill.txt" || { echo "startup: the published player did not reach the game:"; tail -20 "$work/fill.txt"; exit 1; }
# The servers answer their first requests once, so that no run pays for their start.
curl -s -o /dev/null "$version_url/activate.php" || true

# Milliseconds from the given start (Unix ms) to the first log line containing the marker.
since() {
  python3 - "$1" "$2" "$3" <<'PY'
import sys, datetime
start, marker, path = int(sys.argv[1]), sys.argv[2], sys.argv[3]
for line in open(path, encoding="utf-8", errors="replace"):
    if marker in line:
        stamp = datetime.datetime.strptime(line[:23], "%Y-%m-%d %H:%M:%S.%f").astimezone()
        print(int(stamp.timestamp() * 1000) - start)
        break
else:
    print(-1)
PY
}

median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : int((a[NR/2] + a[NR/2+1]) / 2)}'; }

bare=(); warm=(); cold=(); demo=()
for i in $(seq "$runs"); do
  start=$(date +%s%3N)
  end=$("$work/bare-framework-dependent/StartupBench" | awk '/first frame/ {print $3}')
  bare+=($((end - start)))

  start=$(date +%s%3N)
  "${player[@]}" --frames 90 --data-dir "$work/warm" > "$work/warm$i.txt" 2>&1
  warm+=($(since "$start" "demo: first frame" "$work/warm$i.txt"))

  rm -rf "$work/cold"
  start=$(date +%s%3N)
  "${player[@]}" --frames 300 --data-dir "$work/cold" > "$work/cold$i.txt" 2>&1
  cold+=($(since "$start" "demo: first frame" "$work/cold$i.txt"))

  start=$(date +%s%3N)
  "${host[@]}" --frames 90 --data-dir "$work/demo" > "$work/demo$i.txt" 2>&1
  demo+=($(since "$start" "demo: first frame" "$work/demo$i.txt"))
done

b=$(printf '%s\n' "${bare[@]}" | median)
w=$(printf '%s\n' "${warm[@]}" | median)
c=$(printf '%s\n' "${cold[@]}" | median)
d=$(printf '%s\n' "${demo[@]}" | median)
echo "start-up to the first frame, median of $runs runs (ms):"
printf '  bare raylib window + fonts          %6d   (%s)\n' "$b" "${bare[*]}"
printf '  player, warm start (all cached)     %6d   (%s)\n' "$w" "${warm[*]}"
printf '  player, cold start (empty data)     %6d   (%s)\n' "$c" "${cold[*]}"
printf '  demo host, warm start               %6d   (%s)\n' "$d" "${demo[*]}"
echo "published folder size (MiB):"
size() { du -sk "$1" | awk '{printf "%.1f", $1 / 1024}'; }
printf '  %-22s player %7s   bare raylib %7s\n' framework-dependent "$(size "$work/player-framework-dependent")" "$(size "$work/bare-framework-dependent")"
printf '  %-22s player %7s   bare raylib %7s\n' self-contained "$(size "$work/player-self-contained")" "$(size "$work/bare-self-contained")"
echo "warm / bare: $(awk -v w="$w" -v b="$b" 'BEGIN {printf "%.2f", w / b}')x (target: at most 2x)"
echo "the warm start's steps (last run):"
grep -a -o "start-up: .*" "$work/warm$runs.txt" | sed 's/^/  /'
grep -a -o "~~[0-9]*\.[^~]*耗时：[0-9]*ms \[[0-9]*\]ms" "$work/warm$runs.txt" | sed 's/^/  /'
echo "the cold start's downloads (last run): $(grep -a -c "downloaded " "$work/cold$runs.txt") files, $(grep -a -o "downloaded [^ ]* ([0-9]* bytes)" "$work/cold$runs.txt" | grep -o "[0-9]* bytes" | awk '{s+=$1} END {print s}') bytes"
