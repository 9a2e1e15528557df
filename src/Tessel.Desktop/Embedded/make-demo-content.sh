#!/usr/bin/env bash
# Rebuilds the demo content the desktop serves on loopback: the package is the first content version (demo/),
# the content server publishes the second one (demo/ with the demo-v2/ overlay), made with `tessel content bump`.
# A fresh data folder therefore sees a real hot update; a second run finds nothing to update.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../../.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
"$root/tessel" content build "$root/demo" "$work/v1" >/dev/null
cp -r "$root/demo" "$work/src2"
cp -r "$here/demo-v2/." "$work/src2/"
python3 "$here/demo-v2-tiles.py" "$work/src2/pictures/tiles"
"$root/tessel" content bump "$work/v1" "$work/src2" "$work/v2"
rm -rf "$here/demo-content"
mkdir -p "$here/demo-content"
cp -r "$work/v1/package" "$here/demo-content/package"
cp -r "$work/v2/cdn" "$here/demo-content/cdn"
