#!/bin/sh
# Renders every sprite: art/gen.py writes the SVG sources, rsvg-convert turns
# them into Images/NAME.png, and the nine-slice borders go to Images/NAME.slice.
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
trap 'rm -rf "$FCDIR"' EXIT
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
while read -r name w h; do
  rsvg-convert -w "$w" -h "$h" -o "$IMG/$name.png" "$ART/svg/$name.svg"
  # The same picture at half size, for windows that show a design unit at less than 1.4 pixels:
  # drawn near its own size there, it needs no mipmaps.
  rsvg-convert -w $((w / 2)) -h $((h / 2)) -o "$IMG/half/$name.png" "$ART/svg/$name.svg"
done < "$ART/svg/sizes.txt"
while read -r name borders; do
  echo "$borders" > "$IMG/$name.slice"
done < "$ART/svg/slices.txt"
echo "rendered $(wc -l < "$ART/svg/sizes.txt") sprites into $IMG"
