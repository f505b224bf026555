#!/usr/bin/env bash
# Builds ZANDOVA as one self-contained executable per platform, with its resources beside it:
#   dist/linux-x64/zandova, dist/win-x64/zandova.exe, dist/osx-arm64/zandova
# Usage: packaging/dist.sh [RID...]   (default: all three)
set -euo pipefail
cd "$(dirname "$0")/.."

RIDS=("$@")
if [ ${#RIDS[@]} -eq 0 ]; then RIDS=(linux-x64 win-x64 osx-arm64); fi

for rid in "${RIDS[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64) ;;
    *) echo "dist.sh: no Raylib natives for $rid; choose linux-x64, win-x64 or osx-arm64" >&2; exit 2 ;;
  esac
  out="dist/$rid"
  rm -rf "$out"
  # The native raylib library goes inside the single file and is unpacked on first start;
  # the resources stay beside it, where the game looks for them. Ahead-of-time compiled code
  # (ReadyToRun) roughly halves the time to the first frame; the file stays uncompressed, since
  # unpacking it at every start costs more than the download it saves.
  dotnet publish desktop -c Release -r "$rid" --self-contained true -o "$out" \
    -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true -p:PublishReadyToRun=true \
    -p:DebugType=none -p:GenerateDocumentationFile=false \
    --nologo -v quiet
  echo "built $out ($(du -sh "$out" | cut -f1))"
done
