#!/usr/bin/env bash
# A long session of the demo in one process, headless: battle enter/leave cycles, a transport and a language
# switch every fifth cycle, a restart in place every tenth (20 in 200 cycles); RSS, managed heap, Lua memory, threads and open
# handles at cycle 20 and at the end, as ratios to cycle 20 (target: each at most 1.05). Then the string pool
# is handed a million distinct texts and must stay within its cap.
# Options: --cycles N (200) --restart-every N (10) --baseline N (20) --strings N (1000000); --every N prints the
# figures every N cycles too; --phases battles,switches,restarts (all) keeps only some parts of a cycle.
# BENCH_PREBUILT=Debug runs the build of that configuration already there instead of building (the suite's smoke run).
set -euo pipefail
cd "$(dirname "$0")/.."
config=${BENCH_PREBUILT:-Release}
[ -n "${BENCH_PREBUILT:-}" ] || dotnet build bench/SoakBench/SoakBench.csproj -c Release -nologo -clp:ErrorsOnly
exec dotnet "bench/SoakBench/bin/$config/net10.0/SoakBench.dll" "$@"
