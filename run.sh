#!/usr/bin/env bash
# The demo: a fresh launcher updates itself from a real update server and enters the game.
#
#   ./run.sh                                   window; builds the demo content when missing or out of date, serves it on a
#                                              free loopback port and starts with a fresh cache folder
#   ./run.sh --headless --frames N --screenshot FILE
#                                              the same offscreen: at most N frames, ending once the game's
#                                              first screen is drawn; the last frame saved as PNG
#   ./run.sh --server URL                      no server of its own: the launcher uses URL, which must serve
#                                              build/demo/server (any static HTTP server with byte ranges)
#   ./run.sh --rebuild                         builds the demo content again first (the same bytes)
#   ./run.sh --server URL --prepare            only builds the tree and writes its server lists for URL
#
# The launcher runs from its self-contained ReadyToRun publish in build/launcher. Everything the demo writes stays in build/demo:
# the served tree, the demo's signing key, the launcher settings for the server's address, and the cache folder of
# the latest run (run-*). DEMO_BYTES_PER_SECOND paces each of the demo server's responses (default 3000000; 0 for
# full speed).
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

DEMO="build/demo"
SETTINGS_SOURCE="src/Launcher/Content/settings.json"
server_url=""
rebuild=0
prepare=0
launcher_args=()
while [ $# -gt 0 ]; do
    case "$1" in
        --server)
            [ $# -ge 2 ] || { echo "run.sh: --server needs a URL" >&2; exit 2; }
            case "$2" in http://*|https://*) ;; *) echo "run.sh: --server needs an http or https URL" >&2; exit 2 ;; esac
            server_url="$2"; shift 2 ;;
        --rebuild) rebuild=1; shift ;;
        --prepare) prepare=1; shift ;;
        --frames|--screenshot|--frame-stats)
            [ $# -ge 2 ] || { echo "run.sh: $1 needs a value" >&2; exit 2; }
            launcher_args+=("$1" "$2"); shift 2 ;;
        # Offscreen the run ends once the game's first screen is drawn, or after --frames.
        --headless) launcher_args+=("$1" --until-scene game_main); shift ;;
        *) echo "run.sh: unknown argument: $1 (see the top of run.sh)" >&2; exit 2 ;;
    esac
done

BUILDER="src/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll"
SERVER="src/UpdateServer/bin/Release/net10.0/UpdateServer.dll"
LAUNCHER="build/launcher/Launcher.App"

# The builds are skipped when no file they read has changed since they last succeeded: asking dotnet to find that
# out itself takes seconds per project. The inputs are named by path, time and size.
inputs_stamp="build/.inputs"
inputs() {
    find src samples content Directory.Build.props Directory.Packages.props Launcher.slnx \( -name bin -o -name obj \) -prune \
        -o -type f -printf '%p %T@ %s\n' 2>/dev/null | LC_ALL=C sort | md5sum | cut -d' ' -f1
}
current_inputs="$(inputs)"
if [ -f "$inputs_stamp" ] && [ "$(cat "$inputs_stamp")" = "$current_inputs" ] \
    && [ -x "$LAUNCHER" ] && [ -f "$BUILDER" ] && [ -f "$SERVER" ]; then
    echo "run.sh: the launcher, the update server and the content builder are up to date" >&2
else
    echo "run.sh: building the launcher, the update server and the content builder" >&2
    rm -f "$inputs_stamp"
    build_log="$(mktemp)"
    for project in src/ContentBuilder src/UpdateServer; do
        dotnet build "$project" -c Release --nologo -v quiet >"$build_log" 2>&1 || { cat "$build_log" >&2; rm -f "$build_log"; exit 1; }
    done
    rm -f "$build_log"
    src/Launcher.App/publish.sh
    mkdir -p build
    echo "$current_inputs" >"$inputs_stamp"
fi

# Built when missing, and again when a source, the settings or the game module is newer than the last build.
stamp="$DEMO/.built"
MODULE="src/ContentBuilder/bin/Release/net10.0/Assembly-Tolvex.dll"
if [ "$rebuild" = 1 ] || [ ! -f "$stamp" ] \
    || [ -n "$(find content/demo "$SETTINGS_SOURCE" "$MODULE" -newer "$stamp" -print -quit)" ]; then
    echo "run.sh: building the demo content into $DEMO" >&2
    dotnet "$BUILDER" demo-tree content/demo "$DEMO" --settings "$SETTINGS_SOURCE" >/dev/null
    touch "$stamp"
fi

if [ "$prepare" = 1 ]; then
    [ -n "$server_url" ] || { echo "run.sh: --prepare needs --server URL" >&2; exit 2; }
    dotnet "$BUILDER" demo-configure content/demo "$DEMO" --settings "$SETTINGS_SOURCE" --base-url "$server_url" >/dev/null
    echo "run.sh: $DEMO/server is ready to be served at $server_url" >&2
    exit 0
fi

server_pid=""
server_log=""
cleanup() {
    if [ -n "$server_pid" ]; then
        kill "$server_pid" 2>/dev/null || true
        wait "$server_pid" 2>/dev/null || true
    fi
    [ -z "$server_log" ] || rm -f "$server_log"
}
trap cleanup EXIT

if [ -z "$server_url" ]; then
    server_log="$(mktemp)"
    # Each response is paced, so the download can be watched; six run at once.
    dotnet "$SERVER" --root "$DEMO/server" --urls "http://127.0.0.1:0" --throttle "${DEMO_BYTES_PER_SECOND:-3000000}" >"$server_log" 2>&1 &
    server_pid=$!
    # The server names its port once it listens.
    for _ in $(seq 1 300); do
        server_url="$(sed -n 's/^Serving .* at \(http[^ ]*\)$/\1/p' "$server_log" | head -n 1)"
        [ -n "$server_url" ] && break
        kill -0 "$server_pid" 2>/dev/null || { cat "$server_log" >&2; echo "run.sh: the update server did not start" >&2; exit 1; }
        sleep 0.1
    done
    [ -n "$server_url" ] || { cat "$server_log" >&2; echo "run.sh: the update server did not report its address" >&2; exit 1; }
    echo "run.sh: update server at $server_url serving $DEMO/server" >&2
fi

dotnet "$BUILDER" demo-configure content/demo "$DEMO" --settings "$SETTINGS_SOURCE" --base-url "$server_url" >/dev/null
# Each run starts as a fresh install; the previous run's cache is dropped, so downloads do not pile up.
rm -rf "$DEMO"/run-*
cache="$(mktemp -d "$DEMO/run-XXXXXX")"
echo "run.sh: launcher with a fresh cache folder $cache" >&2
set +e
"$LAUNCHER" --settings "$DEMO/settings.json" --data-folder "$cache" "${launcher_args[@]}"
status=$?
set -e
exit "$status"
