#!/usr/bin/env bash
# Sets up and runs every test: headless engine tests, integration tests against the local content
# server, and window tests under Xvfb (started here when no display is set).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet restore Client.slnx
dotnet build Client.slnx -c Release --no-restore
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Client.slnx -c Release --no-build "$@"
else
  dotnet test Client.slnx -c Release --no-build "$@"
fi
