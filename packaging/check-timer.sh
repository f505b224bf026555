#!/usr/bin/env bash
# The reminders timer works from any folder the game runs from: the published linux-x64 build (made by
# check-dist.sh) copied into a folder with a space, a $, quotes and a %, `notifications enable` run
# there without a user manager, and the written units read by systemd-analyze verify --user.
# Usage: packaging/check-timer.sh   (after packaging/check-dist.sh)
set -euo pipefail
cd "$(dirname "$0")/.."
[ -x dist/linux-x64/zandova ] || { echo "check-timer: run packaging/check-dist.sh first" >&2; exit 1; }

dir=$(mktemp -d /tmp/zandova-timer-XXXXXX)
trap 'rm -rf "$dir"' EXIT
install="$dir/games/it's a \$5 \"deal\" at 100%"
mkdir -p "$install" "$dir/runtime" "$dir/home"
chmod 700 "$dir/runtime"
cp -r dist/linux-x64/. "$install/"
# No user manager and no bus: enable works on the files and says the timer starts at the next login.
env -u DBUS_SESSION_BUS_ADDRESS HOME="$dir/home" XDG_CONFIG_HOME="$dir/config" XDG_RUNTIME_DIR="$dir/runtime" \
  DOTNET_BUNDLE_EXTRACT_BASE_DIR="$dir/extract" "$install/zandova" notifications enable --data-dir "$dir/data 100% \$HOME"
units="$dir/config/systemd/user"
XDG_CONFIG_HOME="$dir/config" XDG_RUNTIME_DIR="$dir/runtime" \
  systemd-analyze verify --user "$units/zandova-notifications.service" "$units/zandova-notifications.timer"
[ -L "$units/timers.target.wants/zandova-notifications.timer" ] || { echo "check-timer: the timer was not enabled" >&2; exit 1; }
echo "check-timer: systemd reads the units written from $install"
