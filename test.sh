#!/usr/bin/env bash
# Runs every test of the solution. On a fresh machine it installs (as root) or names (otherwise)
# the Debian packages the tests use: Xvfb and xdotool for the window checks, the sample fonts,
# zip for archives, nginx as a second HTTP peer, curl and unzip for the bench comparisons.
set -uo pipefail
cd "$(dirname "$0")"

if ! command -v dotnet >/dev/null 2>&1; then
  echo "test.sh: the .NET SDK (dotnet) is not on PATH" >&2
  exit 2
fi

pkgs=(xvfb xauth xdotool fonts-dejavu-core fonts-wqy-microhei zip unzip nginx curl)
missing=()
for p in "${pkgs[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing ${missing[*]}"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}") >/tmp/test-sh-apt.log 2>&1 \
      || { echo "test.sh: apt-get failed, see /tmp/test-sh-apt.log" >&2; exit 2; }
  else
    echo "test.sh: missing Debian packages (install them as root): ${missing[*]}" >&2
    echo "test.sh: the tests that need them will be skipped" >&2
  fi
fi

log=$(mktemp)
runs=$(mktemp -d)
trap 'rm -rf "$runs" "$log"' EXIT
# Build everything first (benches and tools too), so a broken project fails the run; the test runs below
# only read what this build wrote, so they can go side by side.
dotnet build Launcher.slnx -c Release --nologo 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
projects=$(grep -l 'Microsoft.NET.Test.Sdk' $(find tests -name '*.csproj') | sort)
runs_expected=$(echo "$projects" | wc -w)
if [ "$rc" -eq 0 ]; then
  # One process per test project, all at once: each writes to its own log, shown whole when it ends,
  # so the output reads as one project after another. Servers take free ports, windows their own display.
  start=$SECONDS
  declare -A names=()
  job() {
    local name=$1
    shift
    ( s=$SECONDS
      "$@" >"$runs/$name.log" 2>&1
      r=$?
      echo "$((SECONDS - s))" >"$runs/$name.took"
      exit $r ) &
    names[$!]=$name
  }
  # The launcher's tests run one at a time inside their process (its statics are process-wide), so they
  # are split by namespace over three processes; the last takes every namespace the others do not name.
  launcher_groups=("Steps Flow" "Entry Screens")
  runs_expected=0
  for p in $projects; do
    name=$(basename "$p" .csproj)
    if [ "$name" = Launcher.Tests ]; then
      rest=""
      for group in "${launcher_groups[@]}"; do
        filter=""
        for ns in $group; do
          filter+="FullyQualifiedName~Launcher.Tests.$ns.|"
          rest+="FullyQualifiedName!~Launcher.Tests.$ns.&"
        done
        job "$name (${group// /, })" dotnet test "$p" -c Release --no-build --nologo --filter "${filter%|}"
      done
      job "$name (the rest)" dotnet test "$p" -c Release --no-build --nologo --filter "${rest%&}"
      runs_expected=$((runs_expected + ${#launcher_groups[@]} + 1))
    else
      job "$name" dotnet test "$p" -c Release --no-build --nologo
      runs_expected=$((runs_expected + 1))
    fi
  done
  # Code that works only on Linux (a libc call, a path rule) shows up in a Windows publish: its build,
  # the Windows executable and native libraries, the launcher's content beside them.
  windows_check() {
    local out="$runs/win-x64"
    src/Launcher.App/publish.sh --framework-dependent win-x64 "$out" || return 1
    local missing=0
    for f in Launcher.App.exe Launcher.App.dll SDL3.dll StreamingAssets/version.json Content/Art Content/Scenes/launcher.scene.json; do
      [ -e "$out/$f" ] || { echo "test.sh: the win-x64 publish has no $f"; missing=1; }
    done
    if find "$out" -name '*.so' | grep -q .; then echo "test.sh: the win-x64 publish carries Linux libraries"; missing=1; fi
    [ "$missing" -eq 0 ] && echo "test.sh: the launcher publishes for win-x64"
  }
  job win-x64-publish windows_check
  trap 'kill "${!names[@]}" 2>/dev/null; exit 130' INT TERM
  for _ in "${!names[@]}"; do
    wait -n -p ended
    r=$?
    name=${names[$ended]}
    echo "test.sh: $name ended (exit $r) after $(cat "$runs/$name.took")s"
    if [ "$name" = win-x64-publish ]; then cat "$runs/$name.log"; else tee -a "$log" <"$runs/$name.log"; fi
    [ "$r" -eq 0 ] || rc=$r
  done
  echo "test.sh: the test projects took $((SECONDS - start))s side by side"
fi

# One closing line over every test assembly, in a form any reader understands.
passed=0; failed=0; skipped=0
while read -r f p s; do
  failed=$((failed + f)); passed=$((passed + p)); skipped=$((skipped + s))
done < <(sed -nE 's/.*Failed: *([0-9]+), Passed: *([0-9]+), Skipped: *([0-9]+).*/\1 \2 \3/p' "$log")
echo
echo "tests: $passed passed, $failed failed, $skipped skipped"
summaries=$(grep -cE 'Failed: *[0-9]+, Passed: *[0-9]+' "$log" || true)
if [ "$rc" -eq 0 ] && [ "$summaries" -ne "$runs_expected" ]; then
  echo "test.sh: a test project reported no result" >&2; rc=1
fi
if [ "$rc" -ne 0 ] || [ "$failed" -ne 0 ]; then exit 1; fi
if [ "$passed" -eq 0 ]; then echo "test.sh: no test ran" >&2; exit 1; fi
exit 0
