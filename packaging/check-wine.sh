#!/usr/bin/env bash
# The published win-x64 build under Debian's wine and a virtual display, as a new Windows player starts
# it: 60 frames and a screenshot, once with --data-dir (the Linux build then reads the save back) and
# once without (the save lands in the profile's AppData\Roaming\Zandova). Any "Could not load", any
# unhandled exception or a non-zero exit fails the check.
# Usage: packaging/check-wine.sh   (builds dist/win-x64 first; needs dist/linux-x64, from check-dist.sh)
# The screenshots stay in dist/wine/ for looking at.
set -euo pipefail
cd "$(dirname "$0")/.."
packaging/dist.sh win-x64

shots="$PWD/dist/wine"
rm -rf "$shots"
mkdir -p "$shots"
dir=$(mktemp -d /tmp/zandova-wine-XXXXXX)
trap 'wineserver -k 2>/dev/null || true; rm -rf "$dir"' EXIT
export WINEPREFIX="$dir/prefix" WINEDEBUG=-all
# The runtime's write-xor-execute code mapping is more than wine supports: now and then a launch under wine
# died executing code on a page not yet mapped to run ("Unhandled page fault on execute access", or an
# "Internal CLR error" in a finalizer), about one run in five. Windows itself maps it; wine alone goes without.
export DOTNET_EnableWriteXorExecute=0
exe="$PWD/dist/win-x64/Zandova/zandova.exe"

play() { # NAME [options...]: plays 60 frames, screenshot dist/wine/NAME.png
  local name=$1
  shift
  local status=0
  # A crash starts wine's debugger, which waits for ever: the time limit ends it.
  timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" wine "$exe" --frames 60 --mute --screenshot "Z:$shots/$name.png" "$@" \
    > "$shots/$name.log" 2>&1 || status=$?
  if [ "$status" -ne 0 ] || grep -E "Could not load|Unhandled|Process terminated" "$shots/$name.log" >&2; then
    cat "$shots/$name.log" >&2
    echo "check-wine: $name: exit $status" >&2
    exit 1
  fi
  [ -s "$shots/$name.png" ] || { echo "check-wine: $name: no screenshot written" >&2; exit 1; }
}

# The first run also makes the wine prefix (a minute at most); without ads the machine shows at once.
ZANDOVA_ADS=off play data-dir --data-dir "Z:$dir/data"
open_count=$(dist/linux-x64/zandova prefs-read --data-dir "$dir/data" OpenCount)
[ "$open_count" = 1 ] || { echo "check-wine: the save holds OpenCount '$open_count', not 1" >&2; exit 1; }

play profile
save="$WINEPREFIX/drive_c/users/$(id -un)/AppData/Roaming/Zandova/prefs.json"
[ -s "$save" ] || { echo "check-wine: nothing saved in $save" >&2; ls -R "$WINEPREFIX/drive_c/users" >&2; exit 1; }
# No systemd and no session bus on Windows: the command says so in one line instead of trying them.
status=0
timeout 120 wine "$exe" notifications enable > "$shots/enable.log" 2>&1 || status=$?
grep -q "a Linux feature" "$shots/enable.log" && [ "$status" -eq 1 ] \
  || { cat "$shots/enable.log" >&2; echo "check-wine: notifications enable: exit $status" >&2; exit 1; }
echo "check-wine: the win-x64 build played twice under wine; screenshots in $shots"
