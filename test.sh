#!/usr/bin/env bash
# Builds and runs every test, including the window tests under a virtual X display.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/install-deps.sh
dotnet restore QuorraDart.slnx
exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test QuorraDart.slnx --no-restore "$@"
