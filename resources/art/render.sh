#!/bin/sh
# Renders every sprite: art/gen.py writes the SVG sources, rsvg-convert turns
# them into Images/NAME.png, and the nine-slice borders go to Images/NAME.slice.
# art/atlas.py packs the small sprites into Images/atlas/full.png and half.png.
# Safe to run again: it only overwrites its own outputs. Run as root (apt).
set -e
ART=$(cd "$(dirname "$0")" && pwd)
RES=$(dirname "$ART")
IMG="$RES/Images"
if ! command -v rsvg-convert >/dev/null 2>&1; then
  apt-get update && apt-get install -y librsvg2-bin
fi
mkdir -p "$IMG"

# the sprites use the game's own fonts; point fontconfig at them
FCDIR=$(mktemp -d)
STAGE=$(mktemp -d)
trap 'rm -rf "$FCDIR" "$STAGE"' EXIT
cat > "$FCDIR/fonts.conf" <<XML
<?xml version="1.0"?>
<!DOCTYPE fontconfig SYSTEM "fonts.dtd">
<fontconfig>
  <dir>$RES/Fonts</dir>
  <include ignore_missing="yes">/etc/fonts/fonts.conf</include>
  <cachedir>$FCDIR/cache</cachedir>
</fontconfig>
XML
export FONTCONFIG_FILE="$FCDIR/fonts.conf"

python3 "$ART/gen.py"
mkdir -p "$IMG/half"
# The half-size copies of the sprites the atlas holds are only rendered for it.
PACKED=" $(python3 "$ART/atlas.py" names "$ART/svg/sizes.txt" | tr '\n' ' ') "
while read -r name w h; do
  # a name with a folder (Ads/NAME) renders under resources/, beside Images/
  case "$name" in */*) out="$RES/$name.png"; half="" ; mkdir -p "$(dirname "$out")" ;; *) out="$IMG/$name.png"; half="$IMG/half/$name.png" ;; esac
  case "$PACKED" in *" $name "*) half="$STAGE/$name.png"; rm -f "$IMG/half/$name.png" ;; esac
  rsvg-convert -w "$w" -h "$h" -o "$out" "$ART/svg/$name.svg"
  # Sprites again at half size, for windows that show a design unit at less than 1.4 pixels:
  # drawn near their own size there, they need no mipmaps. Each is the full-size picture's 2x2
  # means (what its first mipmap was), so both sizes look alike.
  if [ -n "$half" ]; then python3 "$ART/halve.py" "$out" "$half"; fi
done < "$ART/svg/sizes.txt"
while read -r name borders; do
  echo "$borders" > "$IMG/$name.slice"
done < "$ART/svg/slices.txt"
python3 "$ART/atlas.py" pack "$ART/svg/sizes.txt" "$IMG" "$STAGE" "$IMG/atlas"
# the desktop icon at the usual hicolor sizes, for installs
for n in 16 24 32 48 64 128 256 512; do
  mkdir -p "$RES/icons/hicolor/${n}x${n}/apps"
  rsvg-convert -w "$n" -h "$n" -o "$RES/icons/hicolor/${n}x${n}/apps/com.quillfen.zandova.png" "$ART/svg/app_icon.svg"
done
# the same icon for the Windows executable and the macOS bundle
python3 "$ART/iconsets.py" "$RES/icons/hicolor" "$RES/icons/zandova.ico" "$RES/icons/zandova.icns"
echo "rendered $(wc -l < "$ART/svg/sizes.txt") sprites into $IMG"
