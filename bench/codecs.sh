#!/usr/bin/env bash
# Side-by-side codec benchmarks: LZMA-alone against xz, XXTEA against a C build (gcc -O2), and script
# table loading against its floor. Prints ratios at the end. Extra options go to the harness
# (--only lzma|xxtea|scripts, --reps N, --mib N).
set -euo pipefail
cd "$(dirname "$0")/.."
SETUP_BENCH=1 bash scripts/setup.sh
dotnet build bench/CodecBench/CodecBench.csproj -c Release -nologo -clp:ErrorsOnly
exec dotnet bench/CodecBench/bin/Release/net10.0/CodecBench.dll "$@"
