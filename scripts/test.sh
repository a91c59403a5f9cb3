#!/usr/bin/env bash
# Set-up, build with warnings as errors, then every test; window tests need the virtual display.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
export CI="${CI:-true}"
dotnet build Lumivark.slnx --no-restore -c Release
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Lumivark.slnx --no-build -c Release "$@"
