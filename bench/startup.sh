#!/usr/bin/env bash
# Start-up, side by side in one run: the demo's warm start (everything cached, nothing to download) from
# process start to the first frame the game's own screen drew, against a bare raylib program that opens the
# same 1280x720 window and loads the same two fonts (bench/StartupBench); the player's start-up steps with
# their times; and a cold start (empty data folder, the demo's CDN tree served on loopback) beside them.
# Usage: bench/startup.sh [runs]   (in a window; under a virtual screen when no display is set)
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then
  echo "startup: no display set; running under a virtual screen (xvfb-run)"
  exec xvfb-run -a -s "-screen 0 1280x720x24" bash "$0" "$@"
fi
runs=${1:-5}
for p in src/DemoHost/DemoHost.csproj src/DevServer/DevServer.csproj bench/StartupBench/StartupBench.csproj; do
  dotnet build "$p" -c Release -nologo -clp:ErrorsOnly > /dev/null
done
work=$(mktemp -d)
trap 'kill "${cdn:-0}" 2>/dev/null || true; rm -rf "$work"' EXIT
host=(dotnet src/DemoHost/bin/Release/net10.0/DemoHost.dll)

# The demo packed and cached once; its tree then serves as the CDN of every run.
"${host[@]}" --frames 120 --data-dir "$work/warm" > "$work/prime.txt" 2>&1
dotnet src/DevServer/bin/Release/net10.0/DevServer.dll cdn --main "$work/warm/demo_cdn" --main-port 0 > "$work/cdn.txt" 2>&1 &
cdn=$!
for _ in $(seq 50); do grep -q "http://127.0.0.1:" "$work/cdn.txt" && break; sleep 0.1; done
root=$(grep -o "http://127.0.0.1:[0-9]*" "$work/cdn.txt" | head -1)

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

bare=(); warm=(); cold=()
for i in $(seq "$runs"); do
  start=$(date +%s%3N)
  end=$(dotnet bench/StartupBench/bin/Release/net10.0/StartupBench.dll | awk '/first frame/ {print $3}')
  bare+=($((end - start)))

  start=$(date +%s%3N)
  "${host[@]}" --frames 90 --data-dir "$work/warm" --cdn "$root" > "$work/warm$i.txt" 2>&1
  warm+=($(since "$start" "demo: first frame" "$work/warm$i.txt"))

  rm -rf "$work/cold"
  start=$(date +%s%3N)
  "${host[@]}" --frames 90 --data-dir "$work/cold" --cdn "$root" > "$work/cold$i.txt" 2>&1
  cold+=($(since "$start" "demo: first frame" "$work/cold$i.txt"))
done

b=$(printf '%s\n' "${bare[@]}" | median)
w=$(printf '%s\n' "${warm[@]}" | median)
c=$(printf '%s\n' "${cold[@]}" | median)
echo "start-up to the first frame, median of $runs runs (ms):"
printf '  bare raylib window + fonts  %6d   (%s)\n' "$b" "${bare[*]}"
printf '  warm start (all cached)     %6d   (%s)\n' "$w" "${warm[*]}"
printf '  cold start (empty data)     %6d   (%s)\n' "$c" "${cold[*]}"
echo "warm / bare: $(awk -v w="$w" -v b="$b" 'BEGIN {printf "%.2f", w / b}')x (target: at most 3x)"
echo "the warm start's steps (last run):"
grep -a -o "~~[0-9]*\.[^~]*耗时：[0-9]*ms \[[0-9]*\]ms" "$work/warm$runs.txt" | sed 's/^/  /'
echo "the cold start's downloads (last run): $(grep -a -c "downloaded " "$work/cold$runs.txt") files, $(grep -a -o "downloaded [^ ]* ([0-9]* bytes)" "$work/cold$runs.txt" | grep -o "[0-9]* bytes" | awk '{s+=$1} END {print s}') bytes"
