#!/usr/bin/env bash
# Remakes the shipped Latin/Greek/Cyrillic/Vietnamese font subsets in assets/fonts from the Debian
# Noto fonts (fonts-noto-core) with fontTools (python3-fonttools).
set -euo pipefail
cd "$(dirname "$0")/.."
src=/usr/share/fonts/truetype/noto
unicodes="U+0020-007E,U+00A0-024F,U+0259,U+02B0-02FF,U+0300-036F,U+0370-03FF,U+0400-04FF,U+1E00-1EFF,U+2000-206F,U+20A0-20CF,U+2100-215F,U+2190-2199,U+2212,U+2215,U+221E,U+2248,U+2260-2265,U+25A0-25FF,U+2605-2606,U+2713,U+FFFD"
py=python3
if ! "$py" -c "import fontTools" 2>/dev/null; then
    py=/usr/bin/python3 # the distribution's Python, where python3-fonttools lives
fi
for font in NotoSans-Regular NotoSans-Bold NotoSansDisplay-Bold; do
    "$py" -m fontTools.subset "$src/$font.ttf" --unicodes="$unicodes" \
        --layout-features='kern,liga,mark,mkmk,ccmp,locl' --no-hinting \
        --output-file="assets/fonts/$font.ttf"
done
ls -l assets/fonts/*.ttf
