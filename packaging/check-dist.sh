#!/usr/bin/env bash
# The published linux-x64 build on its own: copied with its resources to an empty folder outside the
# repository, it plays 60 frames under a virtual display and writes a screenshot.
# Usage: packaging/check-dist.sh   (builds dist/linux-x64 first)
set -euo pipefail
cd "$(dirname "$0")/.."
packaging/dist.sh linux-x64

dir=$(mktemp -d /tmp/zandova-dist-XXXXXX)
trap 'rm -rf "$dir"' EXIT
cp -r dist/linux-x64/. "$dir/"
cd "$dir"
# Nothing of the build machine's: no SDK on the path, its own extraction and data folders.
export DOTNET_BUNDLE_EXTRACT_BASE_DIR="$dir/extract" XDG_CONFIG_HOME="$dir/config" XDG_DATA_HOME="$dir/share"
PATH=/usr/bin:/bin xvfb-run -a -s "-screen 0 1280x1024x24" ./zandova --frames 60 --screenshot "$dir/shot.png" --mute --data-dir "$dir/data"
[ -s "$dir/shot.png" ] || { echo "check-dist: no screenshot written" >&2; exit 1; }
[ -s "$dir/data/prefs.json" ] || { echo "check-dist: nothing saved" >&2; exit 1; }
echo "check-dist: the published build plays from $dir and wrote $(stat -c %s "$dir/shot.png") bytes of screenshot"
