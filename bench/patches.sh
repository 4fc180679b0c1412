#!/usr/bin/env bash
# Patches on the demo: bytes a client downloads for one Lua line and for one C# line, today (one data bundle,
# whole files) against the split bundles and their patches, beside bsdiff and zstd --patch-from on the same
# pairs; the time to build the patched files against the download of the whole files over loopback.
# BENCH_PREBUILT=Debug runs the build of that configuration already there instead of building (the suite's smoke run).
set -euo pipefail
cd "$(dirname "$0")/.."
config=${BENCH_PREBUILT:-Release}
if [ -z "${BENCH_PREBUILT:-}" ]; then
  SETUP_BENCH=1 bash scripts/setup.sh
  dotnet build bench/PackageBench/PackageBench.csproj -c Release -nologo -clp:ErrorsOnly
fi
exec dotnet "bench/PackageBench/bin/$config/net10.0/PackageBench.dll" --only patch "$@"
