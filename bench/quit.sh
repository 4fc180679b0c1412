#!/usr/bin/env bash
# How fast a stop request ends the player, side by side in one run:
#   - the reference: the same program started and told to stop before it opens anything (--frames 1), which is
#     what a process costs to end at all;
#   - SIGTERM to the headless player once its frames run (target: within 8 s of the signal);
#   - SIGTERM to the demo host while its packages download through a throttled CDN (target: within 2 s; the
#     downloads end at the quit and their parts stay to resume).
# Printed: the median of each, beside its target and its ratio to the reference.
# Usage: bench/quit.sh [runs]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/DemoHost/DemoHost.csproj -c Release -nologo -clp:ErrorsOnly > /dev/null
host=(dotnet src/DemoHost/bin/Release/net10.0/DemoHost.dll --headless)
# The plain player asks a closed loopback port for its versions and packages: it keeps running its frames
# (and retrying) without reaching a server someone else runs on the built-in default ports.
player=(dotnet src/Player/bin/Release/net10.0/Player.dll --headless --version-server http://127.0.0.1:9 --cdn http://127.0.0.1:9)

now_ms() { date +%s%3N; }

# Starts the command, waits until the condition holds, sends SIGTERM and prints the milliseconds to its end;
# a run that does not end with code 0 and its quit line is not a quit, and stops the benchmark.
stop_when() {
  local condition=$1 out=$2
  shift 2
  "$@" > "$out" 2>&1 &
  local pid=$!
  for _ in $(seq 1200); do eval "$condition" && break; kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  eval "$condition" || { echo "quit: never reached: $condition" >&2; tail -20 "$out" >&2; kill "$pid" 2>/dev/null; exit 1; }
  local begin
  begin=$(now_ms)
  kill -TERM "$pid"
  local code=0
  wait "$pid" || code=$?
  local end
  end=$(now_ms)
  if [ "$code" -ne 0 ] || ! grep -q 'SIGTERM received: stopping' "$out"; then
    echo "quit: exit code $code after SIGTERM, or no quit line: $*" >&2
    tail -20 "$out" >&2
    exit 1
  fi
  echo $((end - begin))
}

# Start to end of a run that stops itself after its first frame: the floor of starting and ending the process.
reference() {
  local begin
  begin=$(now_ms)
  "${player[@]}" --frames 1 --data-dir "$work/ref" > "$work/ref.txt" 2>&1 || true
  echo $(($(now_ms) - begin))
}

median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : int((a[NR/2] + a[NR/2+1]) / 2)}'; }

# The demo's content packed once, so the timed runs only download.
"${host[@]}" --frames 60 --data-dir "$work/prime" > "$work/prime.txt" 2>&1

ref=() ; idle=() ; busy=()
for i in $(seq "$runs"); do
  ref+=("$(reference)")
  idle+=("$(stop_when "grep -qs 'start-up: ' '$work/idle$i.txt'" "$work/idle$i.txt" "${player[@]}" --data-dir "$work/idle$i")")
  rm -rf "$work/busy"
  cp -r "$work/prime" "$work/busy"
  rm -rf "$work/busy/packages"
  busy+=("$(stop_when "find '$work/busy/packages' -name '*.part' 2>/dev/null | grep -q ." "$work/busy$i.txt" "${host[@]}" --cdn-faults bandwidth=200000 --data-dir "$work/busy")")
  find "$work/busy/packages" -name '*.part' | grep -q . || { echo "quit: the stopped download left no part to resume" >&2; exit 1; }
done

r=$(printf '%s\n' "${ref[@]}" | median)
a=$(printf '%s\n' "${idle[@]}" | median)
b=$(printf '%s\n' "${busy[@]}" | median)
printf 'quit: reference (start and stop after one frame)   %6d ms\n' "$r"
printf 'quit: SIGTERM, headless player running            %6d ms  target <= 8000 ms  (%.2fx the reference)\n' "$a" "$(echo "$a / $r" | bc -l)"
printf 'quit: SIGTERM, demo host downloading (throttled)  %6d ms  target <= 2000 ms  (%.2fx the reference)\n' "$b" "$(echo "$b / $r" | bc -l)"
