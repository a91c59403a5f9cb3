#!/usr/bin/env bash
# Set-up, build with warnings as errors, then every test; window tests draw on a virtual display
# started here and waited for, so no test connects before the server accepts connections.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
export CI="${CI:-true}"
dotnet build Lumivark.slnx --no-restore -c Release

if [ -z "${DISPLAY:-}" ]; then
  n=90
  while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  trap 'kill "$xvfb_pid" 2>/dev/null || true' EXIT
  for _ in $(seq 1 100); do
    [ -S "/tmp/.X11-unix/X$n" ] && break
    sleep 0.1
  done
  export DISPLAY=":$n"
fi

log=$(mktemp)
status=0
# A window test that hangs is stopped (with a dump) instead of stalling the run. The test
# assemblies run one after another (-m:1): two processes drawing on one virtual display at once
# have crashed the GL driver.
dotnet test Lumivark.slnx --no-build -c Release -m:1 --blame-hang-timeout 5m "$@" 2>&1 | tee "$log" || status=$?
# One closing line over all test assemblies.
awk '/(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { if ($i == "Passed:") p += $(i + 1); if ($i == "Failed:") f += $(i + 1) } }
     END { printf "%d passed, %d failed\n", p, f }' "$log"
rm -f "$log"
exit "$status"
