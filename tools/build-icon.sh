#!/usr/bin/env bash
# Renders the game's icon content/icon/quarrow.svg into assets/icon/quarrow.png (256 px), the picture the game's
# desktop reminders carry. Run after editing the SVG, then commit both (tools/package.sh renders the packages'
# icon sizes from the same SVG). Pass --check to only compare.
set -euo pipefail
cd "$(dirname "$0")/.."
out=assets/icon/quarrow.png
if ! command -v rsvg-convert >/dev/null; then
    echo "error: rsvg-convert is missing (Debian: librsvg2-bin)" >&2
    exit 1
fi
if [[ "${1:-}" == "--check" ]]; then
    tmp=$(mktemp --suffix=.png)
    trap 'rm -f "$tmp"' EXIT
    rsvg-convert -w 256 -h 256 content/icon/quarrow.svg -o "$tmp"
    cmp -s "$tmp" "$out" || { echo "error: $out is not the picture of content/icon/quarrow.svg: run tools/build-icon.sh" >&2; exit 1; }
    echo "$out is up to date"
    exit 0
fi
mkdir -p assets/icon
rsvg-convert -w 256 -h 256 content/icon/quarrow.svg -o "$out"
echo "rendered $out"
