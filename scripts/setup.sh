#!/usr/bin/env bash
# Installs only what this machine lacks. The demo needs the window's libraries and a CJK font (without
# one it still runs, with a warning: only the Chinese glyphs are missing); `--tests` adds a virtual
# display where there is no display, and nginx. As root with apt (a Debian-like machine, CI), missing
# packages are installed; otherwise one line per missing thing says what it is and how to install it.
set -euo pipefail
cd "$(dirname "$0")/.."
tests=false
[ "${1:-}" = "--tests" ] && tests=true

need=()
missing() { # <what> <debian packages...>
  local what=$1
  shift
  need+=("$@")
  notes+=("$what|$*")
}
notes=()

# The CJK font: any of the paths the window's font loader searches.
font=false
for path in $(grep -o '"/usr/share/fonts/[^"]*"' src/Lumivark.Engine.Raylib/RaylibFont.cs | tr -d '"'); do
  [ -f "$path" ] && font=true && break
done
$font || missing "a CJK font, for the Chinese text in the window" fonts-wqy-microhei

# The window's libraries, when the system's library list can be read.
libs=$( (ldconfig -p || /sbin/ldconfig -p) 2>/dev/null || true)
if [ -n "$libs" ]; then
  for pair in libGL.so.1:libgl1 libX11.so.6:libx11-6 libXrandr.so.2:libxrandr2 libXi.so.6:libxi6 libXcursor.so.1:libxcursor1 libXinerama.so.1:libxinerama1; do
    grep -q "${pair%%:*} " <<<"$libs" || missing "${pair%%:*}, for the window" "${pair##*:}"
  done
fi

if $tests; then
  if [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ] && ! command -v Xvfb >/dev/null 2>&1; then
    missing "a virtual display, for the window tests" xvfb xauth
  fi
  command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || missing "nginx, for the static-host test" nginx
fi

if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq "${need[@]}" >/dev/null
  else
    for note in "${notes[@]}"; do
      echo "setup: missing ${note%%|*}; install it with: sudo apt-get install ${note##*|}" >&2
    done
  fi
fi
dotnet restore Lumivark.slnx
