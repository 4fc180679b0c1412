#!/usr/bin/env bash
# Side-by-side package-system benchmarks: downloads against curl (10 at a time), start-up with a large cache
# against a plain listing, asset loads against File.ReadAllBytes. Prints ratios at the end.
# Extra options go to the harness (--only download|startup|load, --scale F to shrink the data sets).
set -euo pipefail
cd "$(dirname "$0")/.."
command -v curl >/dev/null || { echo "packages: curl is missing (Debian package curl; scripts/setup.sh installs it)" >&2; exit 1; }
dotnet build bench/PackageBench/PackageBench.csproj -c Release -nologo -clp:ErrorsOnly
exec dotnet bench/PackageBench/bin/Release/net10.0/PackageBench.dll "$@"
