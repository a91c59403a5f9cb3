#!/usr/bin/env bash
# Set-up, build with warnings as errors, then every test; window tests draw on a virtual display
# started here and waited for, so no test connects before the server accepts connections.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh --tests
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
run=$(mktemp)
status=0
# The test assemblies run one after another: two processes drawing on one virtual display at once
# have crashed the GL driver. A window test that hangs is stopped (with a dump) instead of stalling
# the run. The software GL driver now and then faults natively inside a test host that opens and
# closes windows; such an assembly (a crashed host, no failed test) runs again, at most five times
# in all, and says so.
for project in $(find tests -name '*.Tests.csproj' | sort); do
  for attempt in 1 2 3 4 5; do
    rc=0
    dotnet test "$project" --no-build -c Release --blame-hang-timeout 5m "$@" 2>&1 | tee "$run" || rc=$?
    if [ "$rc" -eq 0 ] || ! grep -q "Test host process crashed" "$run" || grep -qE '^\s+Failed ' "$run"; then
      break
    fi
    if [ "$attempt" -lt 5 ]; then
      echo "The test host of $project crashed natively with no failed test; running it again."
    fi
  done
  cat "$run" >> "$log"
  [ "$rc" -eq 0 ] || status=$rc
done
# One closing line over all test assemblies.
awk '/(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { if ($i == "Passed:") p += $(i + 1); if ($i == "Failed:") f += $(i + 1) } }
     END { printf "%d passed, %d failed\n", p, f }' "$log"
rm -f "$log" "$run"
exit "$status"
