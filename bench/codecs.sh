#!/usr/bin/env bash
# Side-by-side codec benchmarks: LZMA-alone against xz, XXTEA against a C build (gcc -O2), and script
# table loading against its floor. Prints ratios at the end. Extra options go to the harness
# (--only lzma|xxtea|scripts, --reps N, --mib N).
set -euo pipefail
cd "$(dirname "$0")/.."
command -v xz >/dev/null || { echo "codecs: xz is missing (Debian package xz-utils; scripts/setup.sh installs it)" >&2; exit 1; }
command -v gcc >/dev/null || { echo "codecs: gcc is missing (Debian package gcc)" >&2; exit 1; }
dotnet build bench/CodecBench/CodecBench.csproj -c Release -nologo -clp:ErrorsOnly
exec dotnet bench/CodecBench/bin/Release/net10.0/CodecBench.dll "$@"
