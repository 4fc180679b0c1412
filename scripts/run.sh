#!/usr/bin/env bash
# Runs the demo host: the player with the demo around it. With no arguments it plays the demo end to end:
# packs the demo content if needed, starts the dev services on loopback inside its own process and plays.
# Any player option may follow.
# Without a display the player runs under a virtual screen and saves a screenshot every few seconds
# into its data folder.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
# The build is skipped when no source changed since the last one (the SDK's own up-to-date check costs
# seconds): the stamp lists every source file with its size and time, and the build's output must be there.
out=src/DemoHost/bin/Release/net10.0
stamp=artifacts/run-build.stamp
sources() {
  find src demo/hotupdate demo/build_settings.json Directory.Build.props Directory.Packages.props global.json BannedSymbols.txt .editorconfig \
    -type f -not -path '*/bin/*' -not -path '*/obj/*' -printf '%p %s %T@\n' 2>/dev/null | LC_ALL=C sort | sha256sum | cut -d' ' -f1
}
current=$(sources)
if [ -f "$out/DemoHost.dll" ] && [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$current" ]; then
  echo "run: the build is current (no source changed since the last run)"
else
  # No build servers: MSBuild nodes and the compiler server would otherwise stay behind for minutes after the demo quits.
  dotnet build src/DemoHost/DemoHost.csproj -c Release -nologo -clp:ErrorsOnly --disable-build-servers
  mkdir -p artifacts
  printf '%s\n' "$current" >"$stamp"
fi
player=(dotnet src/DemoHost/bin/Release/net10.0/DemoHost.dll "$@")
headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; done
if [ -z "${DISPLAY:-}" ] && [ $headless -eq 0 ]; then
  echo "run: no display set; running the player under a virtual screen (Xvfb); screenshots go to its data folder"
  export SHELL_VIRTUAL_SCREEN=1
  # Job control puts the virtual screen and the player in process groups of their own, so Ctrl+C reaches
  # only this script, which hands it to the player and takes the screen down after the player has quit.
  set -m
  displayfile=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$displayfile" >/dev/null 2>&1 &
  xvfb=$!
  for _ in $(seq 100); do [ -s "$displayfile" ] && break; sleep 0.1; done
  if [ ! -s "$displayfile" ]; then
    echo "run: the virtual screen did not start" >&2
    kill "$xvfb" 2>/dev/null || true
    exit 1
  fi
  export DISPLAY=":$(tr -d '[:space:]' <"$displayfile")"
  rm -f "$displayfile"
  "${player[@]}" &
  pid=$!
  trap 'kill -INT "$pid" 2>/dev/null || true' INT
  trap 'kill -TERM "$pid" 2>/dev/null || true' TERM
  status=0
  while :; do
    wait "$pid" && status=0 || status=$?
    kill -0 "$pid" 2>/dev/null || break
  done
  kill "$xvfb" 2>/dev/null || true
  wait "$xvfb" 2>/dev/null || true
  exit "$status"
fi
exec "${player[@]}"
