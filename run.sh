#!/usr/bin/env bash
# Builds and runs the launcher; arguments go to the executable (--headless, --frames N, --screenshot FILE,
# --settings FILE, --data-folder FOLDER).
set -euo pipefail
cd "$(dirname "$0")"
command -v dotnet >/dev/null 2>&1 || { echo "run.sh: the .NET SDK (dotnet) is not on PATH" >&2; exit 2; }
exec dotnet run --project src/Launcher.App -c Release -- "$@"
