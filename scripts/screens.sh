#!/usr/bin/env bash
# Refreshes the README's pictures of the demo: plays the autoplay in a window (under a virtual screen when
# there is no display) and copies the screenshots it takes on the way into docs/screens.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
# No build servers: MSBuild nodes and the compiler server would otherwise stay behind for minutes after the demo quits.
dotnet build src/DemoHost/DemoHost.csproj -c Release -nologo -clp:ErrorsOnly --disable-build-servers
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
player=(dotnet src/DemoHost/bin/Release/net10.0/DemoHost.dll --autoplay --data-dir "$data")
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x720x24" "${player[@]}" > "$data/run.txt" 2>&1
else
  "${player[@]}" > "$data/run.txt" 2>&1
fi
mkdir -p docs/screens
for name in lobby chat battle; do
  if [ ! -f "$data/autoplay-$name.png" ]; then
    echo "screens: no $name screenshot; the run's last lines:" >&2
    tail -20 "$data/run.txt" >&2
    exit 1
  fi
  cp "$data/autoplay-$name.png" "docs/screens/$name.png"
  echo "screens: docs/screens/$name.png"
done
