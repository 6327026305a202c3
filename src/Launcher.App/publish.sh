#!/usr/bin/env bash
# Publishes the launcher as players get it into build/launcher: with its own runtime, precompiled together with
# it into one ReadyToRun image, so a player needs no .NET installed and the window opens without compiling first.
# Run by ./run.sh and bench/StartupBench; quiet unless the publish fails.
set -euo pipefail
cd "$(dirname "$0")/../.."
out="build/launcher"
stamp="$out/.self-contained"
# Intermediate files of an earlier framework-dependent publish do not mix with this one.
if [ ! -f "$stamp" ]; then
    rm -rf "$out" src/*/obj/Release/net10.0/*-*/
fi
log="$(mktemp)"
if ! dotnet publish src/Launcher.App -c Release --use-current-runtime --self-contained true -p:PublishReadyToRun=true \
    -p:PublishReadyToRunComposite=true -o "$out" --nologo -v quiet >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$log"
    exit 1
fi
rm -f "$log"
touch "$stamp"
