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
