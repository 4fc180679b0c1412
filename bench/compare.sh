#!/usr/bin/env bash
# Before you stop: a short form of every side-by-side benchmark (a few minutes), each figure beside its
# target and beside the figure recorded for main in bench/baseline.tsv, marking what got worse by more than
# its noise. A benchmark, not a test: it fails nothing. Run it on main with --record to update the file.
# Usage: bench/compare.sh [--record] [bdn codecs packages bones crowd glyphs recv kcp loss startup]
# (in a window; under a virtual screen when no display is set; the loss run needs root and is skipped without).
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" bash "$0" "$@"
fi
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
SETUP_BENCH=1 bash scripts/setup.sh > /dev/null
for p in Bench CodecBench NetBench PackageBench RenderBench; do
  dotnet build "bench/$p/$p.csproj" -c Release -nologo -clp:ErrorsOnly > /dev/null
done
exec python3 bench/compare.py "$@"
