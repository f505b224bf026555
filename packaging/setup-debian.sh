#!/usr/bin/env bash
# The Debian (12 and later) packages the game needs to open its window, and with --tests also what the tests
# and the CI checks need. The .NET 10 SDK is not among them: see the README's Prerequisites.
set -euo pipefail

SUDO=""
if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi

# libraylib.so links only libc and libm and loads the rest at run time: X11 and its extensions (GLFW), GL
# (Mesa, which also renders in software without a GPU), ALSA (miniaudio).
PACKAGES=(
  libgl1 libgl1-mesa-dri libegl1
  libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxext6
  libasound2
)

if [ "${1:-}" = "--tests" ]; then
  PACKAGES+=(
    xvfb xauth xdotool  # a virtual display per window test, and the clicks and keys on it
    openbox  # a window manager, so a test can minimise and restore the window
    desktop-file-utils appstream  # desktop-file-validate and appstreamcli check the menu entry and metainfo
    libglib2.0-bin  # gio launch: the installed menu entry starts the game as GLib-based menus do
    dbus  # dbus-daemon: the notification tests start their own session bus
    speech-dispatcher  # the speech test starts one with its dummy output module (silent, headless)
    systemd  # systemd-analyze and systemctl --user: the reminders timer's units checked and enabled offline
    wine zip  # the win-x64 build plays under wine; the Windows and macOS builds ship zipped
  )
fi

export DEBIAN_FRONTEND=noninteractive
$SUDO apt-get update
$SUDO apt-get install -y --no-install-recommends "${PACKAGES[@]}"
