#!/usr/bin/env bash
# Starts the app in a window. Arguments go to `uroflow` (for example: ./run.sh --device sim:bell).
set -euo pipefail
cd "$(dirname "$0")"
./scripts/setup.sh
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No display found: the app needs a window to draw in." >&2
  echo "To run it on a virtual display:  xvfb-run -a -s '-screen 0 1280x1024x24' ./run.sh $*" >&2
  exit 1
fi
exec dotnet run --project src/Tavrinox.Desktop -c Release -- "$@"
