#!/usr/bin/env bash
# Builds and runs every test, including the window tests under a virtual X display.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/install-deps.sh
dotnet restore QuorraDart.slnx
log="$(mktemp)"
trap 'rm -f "$log"' EXIT
set +e
# -noreset: by default the virtual display resets when its last client leaves, and a test that closes its window
# and opens another in the same process can reach it mid-reset and be refused.
xvfb-run -a -s "-screen 0 1280x720x24 -noreset" dotnet test QuorraDart.slnx --no-restore "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
# One summary line over all test projects.
awk '/(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1)
       }
     }
     END { printf "Tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
