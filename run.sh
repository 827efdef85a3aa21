#!/usr/bin/env bash
# Builds and runs the game in a window, with its local publisher backend embedded.
# Pass --help for the options (headless runs, screenshots, device profile, ...).
set -euo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  echo "No display found: running under a virtual X display (xvfb-run)." >&2
  bash scripts/install-deps.sh
  dotnet build src/Game -c Release -nologo -v q >/dev/null || { dotnet build src/Game -c Release -nologo; exit 1; }
  # The virtual display runs in a session of its own, so a Ctrl+C or a kill of this script does not take the
  # display away from the game mid-frame: the signal is passed to the game, which quits in order.
  pidfile="$(mktemp)"
  setsid xvfb-run -a -s "-screen 0 1280x720x24" \
    sh -c 'echo $$ > "$0"; exec env --default-signal=INT dotnet src/Game/bin/Release/net10.0/QuorraDart.dll "$@"' "$pidfile" "$@" &
  runner=$!
  forward() { game="$(cat "$pidfile" 2>/dev/null)"; [ -n "$game" ] && kill -s "$1" "$game" 2>/dev/null || true; }
  trap 'forward INT' INT; trap 'forward TERM' TERM; trap 'forward HUP' HUP
  status=0
  while kill -0 "$runner" 2>/dev/null; do wait "$runner" && status=0 || status=$?; done
  rm -f "$pidfile"
  exit "$status"
fi
exec dotnet run --project src/Game -c Release -- "$@"
