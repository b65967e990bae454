#!/usr/bin/env bash
# Cuts the Noto Sans CJK faces down to the glyphs the Japanese, Chinese and Korean texts use, plus ASCII and common
# punctuation, and writes them beside the game's fonts. Run it after changing those translations, and commit the
# result: the build itself needs nothing beyond the .NET SDK.
# Needs Debian's fonts-noto-cjk and fonttools (apt-get install fonts-noto-cjk fonttools).
set -euo pipefail
cd "$(dirname "$0")/../.."
src=${NOTO_CJK:-/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc}
out=src/Pathora/Resources/Fonts
lang=src/Pathora/Resources/Lang
[ -f "$src" ] || { echo "no $src: apt-get install fonts-noto-cjk" >&2; exit 1; }
command -v pyftsubset >/dev/null || { echo "no pyftsubset: apt-get install fonttools" >&2; exit 1; }

# The characters of some language files, one string, with printable ASCII and the punctuation the game writes.
chars() {
  /usr/bin/env python3 - "$@" <<'PY'
import json, sys
seen = set(chr(c) for c in range(0x20, 0x7F))
seen.update("\u00A0\u00B7\u2013\u2014\u2018\u2019\u201C\u201D\u2022\u2026\u00D7\u2190\u2191\u2192\u2193\u2605\u3000")
# The language picker writes every shipped language by its own name, each in its own font.
seen.update("日本語한국어简体中文")
def walk(v):
    if isinstance(v, str): seen.update(v)
    elif isinstance(v, dict):
        for x in v.values(): walk(x)
for path in sys.argv[1:]:
    with open(path, encoding="utf-8") as f: walk(json.load(f))
print("".join(sorted(seen)))
PY
}

# Face numbers inside the collection: 0 Japanese, 1 Korean, 2 Simplified Chinese.
subset() {
  local face=$1 name=$2; shift 2
  local text; text=$(chars "$@")
  pyftsubset "$src" --font-number="$face" --text="$text" --output-file="$out/$name.otf" \
    --layout-features='*' --no-hinting --desubroutinize --name-IDs='*' --name-languages='*'
  echo "$out/$name.otf: $(stat -c %s "$out/$name.otf") bytes, ${#text} characters"
}
subset 0 NotoSansCJKjp-Bold-Subset "$lang/ja.json"
subset 2 NotoSansCJKsc-Bold-Subset "$lang/zh-Hans.json"
subset 1 NotoSansCJKkr-Bold-Subset "$lang/ko.json"
cp /usr/share/doc/fonts-noto-cjk/copyright "$out/NotoSansCJK-LICENSE.txt" 2>/dev/null || true
