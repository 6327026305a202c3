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
if [ "$rc" -eq 0 ]; then
  # One process per test project, all at once: each writes to its own log, shown whole when it ends,
  # so the output reads as one project after another. Servers take free ports, windows their own display.
  start=$SECONDS
  declare -A names=()
  for p in $projects; do
    name=$(basename "$p" .csproj)
    ( s=$SECONDS
      dotnet test "$p" -c Release --no-build --nologo >"$runs/$name.log" 2>&1
      r=$?
      echo "$((SECONDS - s))" >"$runs/$name.took"
      exit $r ) &
    names[$!]=$name
  done
  trap 'kill "${!names[@]}" 2>/dev/null; exit 130' INT TERM
  for _ in "${!names[@]}"; do
    wait -n -p ended
    r=$?
    name=${names[$ended]}
    echo "test.sh: $name ended (exit $r) after $(cat "$runs/$name.took")s"
    tee -a "$log" <"$runs/$name.log"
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
if [ "$rc" -eq 0 ] && [ "$summaries" -ne "$(echo "$projects" | wc -w)" ]; then
  echo "test.sh: a test project reported no result" >&2; rc=1
fi
if [ "$rc" -ne 0 ] || [ "$failed" -ne 0 ]; then exit 1; fi
if [ "$passed" -eq 0 ]; then echo "test.sh: no test ran" >&2; exit 1; fi
exit 0
