#!/usr/bin/env bash
# Installs the Debian packages that the client, its tests and the windowed smoke run need and
# that this machine lacks: the fonts its texts fall back on, and a virtual display (xvfb) for a
# window without a real one. Runs apt-get itself as root (a fresh machine or container has no
# sudo) and through sudo otherwise; installs nothing when all are there.
#
#   tools/install-deps.sh [--log FILE]    apt-get's output goes to FILE (default: the terminal)
set -euo pipefail

packages=(fonts-dejavu-core fonts-droid-fallback xvfb xauth)
log=/dev/stdout
if [ "${1:-}" = --log ] && [ -n "${2:-}" ]; then log=$2; fi

if ! command -v dpkg-query >/dev/null 2>&1 || ! command -v apt-get >/dev/null 2>&1; then
  echo "not a Debian machine (no dpkg-query or apt-get): install these if they are missing: ${packages[*]}" >&2
  exit 0
fi

need=()
for p in "${packages[@]}"; do
  [ "$(dpkg-query -W -f='${db:Status-Status}' "$p" 2>/dev/null)" = installed ] || need+=("$p")
done
[ ${#need[@]} -eq 0 ] && exit 0

as_root=()
if [ "$(id -u)" -ne 0 ]; then
  if ! command -v sudo >/dev/null 2>&1; then
    echo "installing ${need[*]} needs root: run this as root, or install sudo" >&2
    exit 1
  fi
  as_root=(sudo)
fi

echo "installing: ${need[*]}"
export DEBIAN_FRONTEND=noninteractive
{ "${as_root[@]}" apt-get update -qq && "${as_root[@]}" apt-get install -y -qq "${need[@]}"; } >>"$log" 2>&1
