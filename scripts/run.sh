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
dotnet build src/DemoHost/DemoHost.csproj -c Release -nologo -clp:ErrorsOnly
player=(dotnet src/DemoHost/bin/Release/net10.0/DemoHost.dll "$@")
headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; done
if [ -z "${DISPLAY:-}" ] && [ $headless -eq 0 ]; then
  echo "run: no display set; running the player under a virtual screen (xvfb-run); screenshots go to its data folder"
  export SHELL_VIRTUAL_SCREEN=1
  exec xvfb-run -a -s "-screen 0 1280x720x24" "${player[@]}"
fi
exec "${player[@]}"
