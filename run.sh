#!/usr/bin/env bash
# Builds and runs the game in a window, with its local publisher backend embedded.
# Pass --help for the options (headless runs, screenshots, device profile, ...).
set -euo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  echo "No display found: running under a virtual X display (xvfb-run)." >&2
  bash scripts/install-deps.sh
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project src/Game -c Release -- "$@"
fi
exec dotnet run --project src/Game -c Release -- "$@"
