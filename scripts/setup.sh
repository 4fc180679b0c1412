#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks for building, running and testing the shell, and says so.
# Sourced or run by run.sh and test.sh; safe to run again (it installs nothing that is already there).
set -euo pipefail

need=()
command -v dotnet >/dev/null 2>&1 || { echo "setup: the .NET SDK (dotnet) is not on PATH; install .NET 10 first" >&2; exit 1; }
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
[ -f /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf ] || need+=(fonts-droid-fallback)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
ldconfig -p 2>/dev/null | grep -q 'liblzma.so.5 ' || need+=(liblzma5)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1 ' || need+=(libgl1 libgl1-mesa-dri)
command -v xz >/dev/null 2>&1 || need+=(xz-utils)
command -v curl >/dev/null 2>&1 || need+=(curl)
# The suite serves the packer's output from nginx too (on loopback, as the current user, started by the tests).
[ -x /usr/sbin/nginx ] || command -v nginx >/dev/null 2>&1 || need+=(nginx)
# Only the tests encode Ogg Vorbis fixtures (from WAVs they write); the player and the packer decode in process.
if [ "${SETUP_TESTS:-0}" = 1 ]; then
  command -v oggenc >/dev/null 2>&1 || need+=(vorbis-tools)
  # The suite's smoke run of the patch benchmark prints its references too.
  command -v bsdiff >/dev/null 2>&1 || need+=(bsdiff)
  command -v zstd >/dev/null 2>&1 || need+=(zstd)
fi
# Benchmarks build C references; only their scripts ask for a compiler.
if [ "${SETUP_BENCH:-0}" = 1 ]; then
  command -v gcc >/dev/null 2>&1 || need+=(gcc libc6-dev)
  # The patch benchmark prints the same patches made by these two beside ours.
  command -v bsdiff >/dev/null 2>&1 || need+=(bsdiff)
  command -v zstd >/dev/null 2>&1 || need+=(zstd)
fi

if [ ${#need[@]} -gt 0 ]; then
  # shellcheck disable=SC2207
  need=($(printf '%s\n' "${need[@]}" | sort -u))
  echo "setup: installing missing Debian packages: ${need[*]}"
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  $sudo apt-get update -qq
  # Packages that bring a service (nginx) must not start it: the tests start their own on loopback.
  deny_starts=0
  if [ ! -e /usr/sbin/policy-rc.d ]; then
    printf '#!/bin/sh\nexit 101\n' | $sudo tee /usr/sbin/policy-rc.d >/dev/null
    $sudo chmod +x /usr/sbin/policy-rc.d
    deny_starts=1
  fi
  status=0
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null || status=$?
  [ $deny_starts -eq 0 ] || $sudo rm -f /usr/sbin/policy-rc.d
  [ $status -eq 0 ] || exit $status
  echo "setup: installed ${need[*]}"
fi
