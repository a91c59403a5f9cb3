#!/usr/bin/env bash
# Installs what the window, the tests and the demo need on a fresh Debian machine.
set -euo pipefail
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -f /usr/share/fonts/truetype/wqy/wqy-microhei.ttc ] || need+=(fonts-wqy-microhei)
if [ ${#need[@]} -gt 0 ]; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq "${need[@]}" libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 >/dev/null
fi
dotnet restore Lumivark.slnx
