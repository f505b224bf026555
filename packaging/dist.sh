#!/usr/bin/env bash
# Builds ZANDOVA for each desktop, self-contained (no .NET needed on the player's machine), into dist/
# (or $DIST_DIR):
#   linux-x64   dist/linux-x64/zandova, compiled to native code (Native AOT), with libraylib.so and resources/ beside it
#   win-x64     dist/win-x64/Zandova/zandova.exe with its runtime and resources, and zandova-win-x64.zip of it
#   osx-arm64   dist/osx-arm64/Zandova.app, and zandova-osx-arm64.zip of it
# Usage: packaging/dist.sh [RID...]   (default: all three)
set -euo pipefail
cd "$(dirname "$0")/.."

DIST="${DIST_DIR:-dist}"
VERSION=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' desktop/Zandova.Desktop.csproj)
RIDS=("$@")
if [ ${#RIDS[@]} -eq 0 ]; then RIDS=(linux-x64 win-x64 osx-arm64); fi

# Ahead-of-time compiled code (ReadyToRun) roughly halves the time to the first frame.
publish() { # RID OUT [extra properties...]
  local rid=$1 out=$2
  shift 2
  dotnet publish desktop -c Release -r "$rid" --self-contained true -o "$out" \
    -p:PublishReadyToRun=true -p:DebugType=none -p:GenerateDocumentationFile=false "$@" \
    --nologo -v quiet
}

for rid in "${RIDS[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64) ;;
    *) echo "dist.sh: no Raylib natives for $rid; choose linux-x64, win-x64 or osx-arm64" >&2; exit 2 ;;
  esac
  out="$DIST/$rid"
  rm -rf "$out"
  case "$rid" in
    linux-x64)
      # Native AOT: nothing to compile or unpack at start-up, and a smaller, trimmed process. Needs clang
      # and lld (Debian's). raylib and the resources stay beside the executable, where the game looks.
      dotnet publish desktop -c Release -r "$rid" --self-contained true -o "$out" \
        -p:PublishAot=true -p:DebugType=none -p:GenerateDocumentationFile=false --nologo -v quiet
      rm -f "$out"/*.pdb  # a referenced project's symbols, which the native image does not use
      ;;
    win-x64)
      # A folder, not one file: a single-file bundle unpacks itself at every start, and wine cannot
      # start one at all. The player unzips it anywhere and starts zandova.exe.
      publish "$rid" "$out/Zandova"
      rm -rf "$out/Zandova/resources/desktop" "$out/Zandova/resources/icons"  # the Linux menu entry's
      (cd "$out" && zip -qr -9 "zandova-$rid.zip" Zandova)
      ;;
    osx-arm64)
      # Zandova.app: the executable, the runtime and the native raylib library in Contents/MacOS, the
      # game's resources and icon in Contents/Resources. The SDK signs the executable ad hoc (as Apple
      # silicon requires of all code), raylib comes signed by its linker.
      stage="$out/stage"
      publish "$rid" "$stage"
      app="$out/Zandova.app"
      mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
      rm -rf "$stage/resources/desktop" "$stage/resources/icons"  # the Linux menu entry's
      mv "$stage/resources/"* "$app/Contents/Resources/"
      rmdir "$stage/resources"
      mv "$stage/"* "$app/Contents/MacOS/"
      rmdir "$stage"
      cp resources/icons/zandova.icns "$app/Contents/Resources/"
      sed "s/@VERSION@/$VERSION/g" packaging/macos/Info.plist > "$app/Contents/Info.plist"
      printf 'APPL????' > "$app/Contents/PkgInfo"
      (cd "$out" && zip -qry -9 "zandova-$rid.zip" Zandova.app)
      ;;
  esac
  echo "built $out ($(du -sh "$out" | cut -f1))"
done
