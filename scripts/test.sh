#!/usr/bin/env bash
# Runs every test of the solution: build, format check, unit, end-to-end and windowed tests.
# Windowed tests need a display; without one the whole run goes under a virtual screen (xvfb-run).
set -euo pipefail
cd "$(dirname "$0")/.."
SETUP_TESTS=1 SETUP_BENCH=1 bash scripts/setup.sh

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet build Shell.slnx -c Debug -nologo -clp:ErrorsOnly
# The packer builds a game's code in Release, and the tests run several such builds at once (the demo's, and
# copies that point at the same shell projects). Built here first, each finds the shell's Release output up
# to date and writes none of it, so no two of them collide on its files.
dotnet build demo/hotupdate/Bussiness.csproj -c Release -nologo -clp:ErrorsOnly
dotnet build demo/hotupdate/Game/Assembly-Game.csproj -c Release -nologo -clp:ErrorsOnly
dotnet format Shell.slnx --verify-no-changes

log=$(mktemp)
run=(dotnet test Shell.slnx -c Debug --no-build -nologo "$@")
status=0
if [ -z "${DISPLAY:-}" ]; then
  echo "test: no display set; running the tests under a virtual screen (xvfb-run)"
  xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}" 2>&1 | tee "$log" || status=$?
else
  "${run[@]}" 2>&1 | tee "$log" || status=$?
fi

# One closing line for the whole run, summed over the test projects.
awk '/(Passed|Failed)! +- +Failed:/ {
       gsub(/,/, " ");
       for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     }
     END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit $status
