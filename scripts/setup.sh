#!/usr/bin/env bash
# Installs the system packages the client, its tools and its tests need (Debian/Ubuntu).
# Safe to run again: it only installs what is missing.
set -euo pipefail

packages=(xvfb xauth libgl1-mesa-dri ffmpeg fonts-droid-fallback fonts-dejavu-core curl)
missing=()
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
  echo "Installing: ${missing[*]}"
  $SUDO apt-get update
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y --no-install-recommends "${missing[@]}"
fi
command -v dotnet >/dev/null || { echo "The .NET 10 SDK is required (dotnet not found on PATH)." >&2; exit 1; }
# global.json names the SDK band the code is built with; without a matching SDK every dotnet command fails.
(cd "$(dirname "$0")/.." && dotnet --version >/dev/null 2>&1) || {
  echo "No installed .NET SDK matches global.json (10.0.400 or a later 10.0 band); installed: $(dotnet --list-sdks | tr '\n' ' ')" >&2
  exit 1
}
