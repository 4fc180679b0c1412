#!/usr/bin/env bash
# KCP against TCP under loss. Makes a network namespace with its loopback up, drops the set share of UDP
# and TCP packets on the input hook with nftables (a drop on the output hook would fail the sender's own
# send instead of losing the packet), and runs round trips and a 20 MiB download for each loss level.
# Needs root (ip netns) and Debian's nftables and iproute2, which it installs when missing.
# Options: --levels 0,5,10,20 (the loss levels, in percent); the others go to the harness: --samples N (round
# trips per protocol), --mib N, --timeout S. BENCH_PREBUILT=Debug runs the build of that configuration already
# there instead of building (the suite's smoke run).
set -euo pipefail
cd "$(dirname "$0")/.."
levels="0 5 10 20"
args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --levels) levels=${2//,/ }; shift 2 ;;
    *) args+=("$1"); shift ;;
  esac
done
[ "$(id -u)" -eq 0 ] || { echo "net_loss: needs root for ip netns and nft" >&2; exit 1; }
need=()
command -v nft >/dev/null 2>&1 || need+=(nftables)
command -v ip >/dev/null 2>&1 || need+=(iproute2)
if [ ${#need[@]} -gt 0 ]; then
  echo "net_loss: installing ${need[*]}"
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
config=${BENCH_PREBUILT:-Release}
[ -n "${BENCH_PREBUILT:-}" ] || dotnet build bench/NetBench/NetBench.csproj -c Release -nologo -clp:ErrorsOnly

ns="netbench-$$"
ip netns add "$ns"
trap 'ip netns del "$ns" 2>/dev/null || true' EXIT
ip -n "$ns" link set lo up
# Receive buffers large enough that our own sockets are never what drops.
ip netns exec "$ns" sysctl -qw net.core.rmem_max=16777216 net.core.wmem_max=16777216 2>/dev/null || true

for loss in $levels; do
  ip netns exec "$ns" nft flush ruleset
  if [ "$loss" -gt 0 ]; then
    ip netns exec "$ns" nft -f - <<NFT
table inet lossbench {
  chain input {
    type filter hook input priority 0; policy accept;
    meta l4proto udp numgen random mod 100 < $loss drop
    meta l4proto tcp numgen random mod 100 < $loss drop
  }
}
NFT
  fi
  ip netns exec "$ns" dotnet "bench/NetBench/bin/$config/net10.0/NetBench.dll" loss --loss "$loss" ${args[@]+"${args[@]}"}
done
echo "targets at 10% and 20% loss: p99 kcp/tcp <= 0.33, kcp/tcp wire <= 1.30"
