#!/usr/bin/env bash
# Rebuilds the committed zip fixtures: archives written by Info-ZIP's zip and by Python's zipfile.
# The tests only read the committed files; run this again only to change them.
# Needs: zip (Info-ZIP), python3, sha256sum.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
export TZ=UTC

# The tree both tools pack, with a manifest of its files for the tests to check against.
python3 "$here/make_fixtures.py" tree "$stage/tree"
(cd "$stage/tree" && find . -type f | sort | sed 's|^\./||' | xargs sha256sum) > "$here/tree.sha256"
find "$stage/tree" -exec touch -d '2024-01-02 03:04:05' {} +

# Info-ZIP: recursive, with its directory entries; -X leaves out owner and time extras.
rm -f "$here/infozip-tree.zip" "$here/infozip-many.zip"
(cd "$stage/tree" && zip -q -r -X "$here/infozip-tree.zip" .)

# Many large, well-compressing entries: long enough a run to watch its counters from outside.
python3 "$here/make_fixtures.py" many "$stage/many"
find "$stage/many" -exec touch -d '2024-01-02 03:04:05' {} +
(cd "$stage/many" && zip -q -r -X -9 "$here/infozip-many.zip" .)

# Python: the same tree, and the archives Info-ZIP will not write (hostile names, a wrong CRC).
python3 "$here/make_fixtures.py" python "$stage/tree" "$here"

# Info-ZIP with a password: a plain entry, then an encrypted one (the extractors support no encryption).
mkdir -p "$stage/enc"
printf 'plain text\n' > "$stage/enc/plain.txt"
printf 'secret text that only the password opens\n' > "$stage/enc/secret.txt"
find "$stage/enc" -exec touch -d '2024-01-02 03:04:05' {} +
rm -f "$here/infozip-encrypted.zip"
(cd "$stage/enc" && zip -q -X "$here/infozip-encrypted.zip" plain.txt && zip -q -X -P secret "$here/infozip-encrypted.zip" secret.txt)
