#!/usr/bin/env bash
# Patches on the demo: bytes a client downloads for one Lua line and for one C# line, today (one data bundle,
# whole files) against the split bundles and their patches, beside bsdiff and zstd --patch-from on the same
# pairs; the time to build the patched files against the download of the whole files over loopback.
set -euo pipefail
cd "$(dirname "$0")/.."
SETUP_BENCH=1 bash scripts/setup.sh
dotnet build bench/PackageBench/PackageBench.csproj -c Release -nologo -clp:ErrorsOnly
exec dotnet bench/PackageBench/bin/Release/net10.0/PackageBench.dll --only patch "$@"
