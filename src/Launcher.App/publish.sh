#!/usr/bin/env bash
# Publishes the launcher as players get it: with its own runtime, precompiled together with it into one
# ReadyToRun image, so a player needs no .NET installed and the window opens without compiling first.
#
#   publish.sh                 this machine's runtime, into build/launcher (run by ./run.sh and bench/StartupBench)
#   publish.sh RID [FOLDER]    another runtime identifier (win-x64, ...), into FOLDER or build/launcher-RID
#   publish.sh --framework-dependent RID [FOLDER]
#                              the same without the runtime and the precompiling: quick, for ./test.sh's check
#
# A foreign runtime builds in a scratch folder of its own, so it never touches the bin/ and obj/ folders
# that the tests run from. Where its precompiler or runtime pack cannot be restored, the launcher is
# published framework-dependent instead, and the script says so. Quiet unless something fails.
set -euo pipefail
cd "$(dirname "$0")/../.."
framework_dependent=0
if [ "${1:-}" = "--framework-dependent" ]; then
    framework_dependent=1
    shift
    [ -n "${1:-}" ] || { echo "publish.sh: --framework-dependent needs a runtime identifier" >&2; exit 2; }
fi
rid="${1:-}"
log="$(mktemp)"
trap 'rm -f "$log"' EXIT

if [ -z "$rid" ]; then
    out="build/launcher"
    stamp="$out/.self-contained"
    # Intermediate files of an earlier framework-dependent publish do not mix with this one.
    if [ ! -f "$stamp" ]; then
        rm -rf "$out" src/*/obj/Release/net10.0/*-*/
    fi
    if ! dotnet publish src/Launcher.App -c Release --use-current-runtime --self-contained true -p:PublishReadyToRun=true \
        -p:PublishReadyToRunComposite=true -o "$out" --nologo -v quiet >"$log" 2>&1; then
        cat "$log" >&2
        exit 1
    fi
    touch "$stamp"
    exit 0
fi

if [ -n "${2:-}" ]; then
    out="$2"
    if [ -e "$out" ] && [ -n "$(ls -A "$out")" ]; then
        echo "publish.sh: $out is not empty" >&2
        exit 2
    fi
else
    out="build/launcher-$rid"
    rm -rf "$out"
fi
mkdir -p "$out"
out="$(cd "$out" && pwd)"
scratch="$(mktemp -d)"
trap 'rm -f "$log"; rm -rf "$scratch"' EXIT
# The launcher's build runs the content builder from its own output; build it when it is missing.
if [ ! -f src/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll ]; then
    dotnet build src/ContentBuilder -c Release --nologo -v quiet >"$log" 2>&1 || { cat "$log" >&2; exit 1; }
fi
publish() {
    dotnet publish src/Launcher.App -c Release -r "$rid" --artifacts-path "$scratch" -o "$out" --nologo -v quiet "$@" >"$log" 2>&1
}
if [ "$framework_dependent" = 1 ]; then
    publish --self-contained false || { cat "$log" >&2; exit 1; }
elif ! publish --self-contained true -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true; then
    if grep -qE 'NU1101|NU1102|NETSDK1094|NETSDK1095' "$log"; then
        echo "publish.sh: no precompiler or runtime pack for $rid could be restored; publishing it framework-dependent" >&2
        rm -rf "${scratch:?}"/*
        publish --self-contained false || { cat "$log" >&2; exit 1; }
    else
        cat "$log" >&2
        exit 1
    fi
fi
