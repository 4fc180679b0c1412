#!/usr/bin/env bash
# Network benchmarks side by side with their references, printed as ratios: the TCP receive path to Lua
# against the floor the frame contract sets, and the KCP engine alone (segments/s, bytes allocated per
# segment). KCP against TCP under loss needs a network namespace: bench/net_loss.sh.
# Options: recv [rounds] [frames per burst] | kcp [rounds]; no option runs both.
# BENCH_PREBUILT=Debug runs the build of that configuration already there instead of building (the suite's smoke run).
set -euo pipefail
cd "$(dirname "$0")/.."
config=${BENCH_PREBUILT:-Release}
[ -n "${BENCH_PREBUILT:-}" ] || dotnet build bench/NetBench/NetBench.csproj -c Release -nologo -clp:ErrorsOnly
exec dotnet "bench/NetBench/bin/$config/net10.0/NetBench.dll" "${@:-all}"
