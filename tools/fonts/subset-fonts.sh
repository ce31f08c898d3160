#!/usr/bin/env bash
# Remakes the CJK and Thai font subsets in assets/fonts from the localisation table:
# each face keeps exactly the characters its language's column uses, plus printable ASCII.
# Run it after changing content/tables/localization.tsv, then commit assets/fonts.
#
# Sources (Debian packages): fonts-noto-cjk (Noto Sans CJK, one collection holding the JP, KR, SC and
# TC faces) and fonts-noto-core (Noto Sans Thai); the subsetter is fontTools (python3-fonttools).
set -euo pipefail
cd "$(dirname "$0")/../.."

table=content/tables/localization.tsv
out=assets/fonts
cjk=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
thai=/usr/share/fonts/truetype/noto/NotoSansThai-Regular.ttf
for f in "$cjk" "$thai"; do
    [[ -f "$f" ]] || { echo "missing $f (apt-get install fonts-noto-cjk fonts-noto-core)" >&2; exit 1; }
done

py=python3
if ! "$py" -c "import fontTools" 2>/dev/null; then
    py=/usr/bin/python3 # the distribution's Python, where python3-fonttools lives
fi
"$py" -c "import fontTools" 2>/dev/null || { echo "fontTools not found (apt-get install python3-fonttools)" >&2; exit 1; }

mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The characters of one language column (plus ASCII), written to a text file for the subsetter.
chars() {
    "$py" - "$table" "$1" > "$work/$1.txt" <<'PY'
import sys
path, lang = sys.argv[1], sys.argv[2]
header, used = None, set(chr(c) for c in range(0x20, 0x7F))
with open(path, encoding='utf-8') as f:
    for line in f:
        line = line.rstrip('\n')
        if not line or line.startswith('#'):
            continue
        cells = line.split('\t')
        if header is None:
            header = cells
            if lang not in header:
                sys.exit(f'{path}: no column {lang}')
            col = header.index(lang)
            continue
        if col < len(cells):
            used.update(cells[col].replace('\\n', ''))
sys.stdout.write(''.join(sorted(used)))
PY
}

# face number in the collection, language column, output file
subset_cjk() {
    chars "$2"
    "$py" -m fontTools.subset "$cjk" --font-number="$1" --text-file="$work/$2.txt" \
        --layout-features='kern,liga,locl,vert,ccmp' --no-hinting --desubroutinize \
        --name-IDs='*' --name-languages='*' --output-file="$out/$3"
}

subset_cjk 0 Japanese NotoSansCJKjp-Regular.otf
subset_cjk 1 Korean NotoSansCJKkr-Regular.otf
subset_cjk 2 ChineseSimplified NotoSansCJKsc-Regular.otf
subset_cjk 3 ChineseTraditional NotoSansCJKtc-Regular.otf

# Thai keeps its whole block and every layout feature: the shaper decomposes SARA AM into NIKHAHIT
# and SARA AA, swaps in the small and left-shifted tone marks and the descender-less YO YING and
# THO THAN, and places every mark by the font's anchors, so it needs glyphs no text names directly.
chars Thai
"$py" -m fontTools.subset "$thai" --text-file="$work/Thai.txt" --unicodes='U+0E01-0E3A,U+0E3F-0E5B' \
    --layout-features='*' --no-hinting \
    --name-IDs='*' --output-file="$out/NotoSansThai-Regular.ttf"

ls -l "$out"/NotoSansCJK*.otf "$out"/NotoSansThai-Regular.ttf
