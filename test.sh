#!/usr/bin/env bash
# Builds and runs every test, including the window tests under virtual X displays.
# Extra arguments go to each `dotnet test` (for example --filter ...).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/install-deps.sh
dotnet restore QuorraDart.slnx
dotnet build QuorraDart.slnx --no-restore
logs="$(mktemp -d)"
trap 'rm -rf "$logs"' EXIT
# Each test project gets a virtual display of its own: windows of one project's tests cannot cover another's
# (a click test needs its window on top), and the projects still run at the same time.
# -noreset: by default the virtual display resets when its last client leaves, and a test that closes its window
# and opens another in the same process can reach it mid-reset and be refused.
projects=()
while IFS= read -r p; do projects+=("$p"); done < <(grep -l "<IsTestProject>true" tests/*/*.csproj | sort)
pids=()
for i in "${!projects[@]}"; do
  xvfb-run -a -n $((200 + 10 * i)) -s "-screen 0 1280x720x24 -noreset" \
    dotnet test "${projects[$i]}" --no-build "$@" > "$logs/$i.log" 2>&1 &
  pids+=($!)
done
status=0
for i in "${!projects[@]}"; do
  wait "${pids[$i]}" || status=1
  cat "$logs/$i.log"
done
# One summary line over all test projects.
cat "$logs"/*.log | awk '/(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1)
       }
     }
     END { printf "Tests: %d passed, %d failed, %d skipped\n", p, f, s }'
exit "$status"
