#!/usr/bin/env bash
# Builds and runs the launcher; arguments go to the executable (--headless, --frames N, --screenshot FILE).
set -euo pipefail
cd "$(dirname "$0")"
command -v dotnet >/dev/null 2>&1 || { echo "run.sh: the .NET SDK (dotnet) is not on PATH" >&2; exit 2; }

# The launcher's labels draw with the Debian fonts test.sh installs: Latin, and Chinese/Japanese/Korean.
fonts=(fonts-dejavu-core fonts-wqy-microhei)
if command -v dpkg >/dev/null 2>&1; then
  missing=()
  for p in "${fonts[@]}"; do
    dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
      echo "run.sh: installing ${missing[*]}" >&2
      (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}") >/tmp/run-sh-apt.log 2>&1 \
        || echo "run.sh: apt-get failed (see /tmp/run-sh-apt.log); labels stay blank without the fonts" >&2
    else
      echo "run.sh: missing font packages (install them as root): ${missing[*]}" >&2
    fi
  fi
fi
exec dotnet run --project src/Launcher.App -c Release -- "$@"
