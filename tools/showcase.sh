#!/usr/bin/env bash
# Screenshots of every screen and popup in the three looks, at two window sizes, for looking at the game.
# Usage: tools/showcase.sh [OUT_DIR]   (starts its own Xvfb when no display is set)
#        tools/showcase.sh --languages [OUT_DIR]
#   The title, the settings, a level with special cells (bare and half drawn), the buy-hints popup, a cell card and the
#   language list (not on the sheets) in
#   every shipped language and look, each language started as a player's stored choice; one contact sheet a language
#   and size (looks in rows) in OUT_DIR/sheets. Sizes: SHOWCASE_SIZES (450x800), languages: SHOWCASE_LANGUAGES (all).
set -euo pipefail
cd "$(dirname "$0")/.."
languages=
if [ "${1:-}" = "--languages" ]; then languages=1; shift; fi
out=${1:-artifacts/showcase}
dotnet build -c Release tools/Showcase -v q -nologo >/dev/null
if [ -z "${DISPLAY:-}" ]; then
  disp=:$(( 700 + RANDOM % 200 ))
  Xvfb "$disp" -screen 0 2000x2000x24 -nolisten tcp >/dev/null 2>&1 &
  xpid=$!
  trap 'kill $xpid' EXIT
  sleep 1
  export DISPLAY=$disp
fi
showcase=tools/Showcase/bin/Release/net10.0/Showcase.dll
if [ -z "$languages" ]; then
  for size in ${SHOWCASE_SIZES:-540x960 1080x1920 1920x1080}; do
    dotnet "$showcase" "$out/$size" "$size" 2>/dev/null
  done
  exit 0
fi
shots=(title gameplay-line popup-buyHintsPopup popup-settings popup-card)
# The bare level is the step that opens it: written, but not on the sheet.
only=$(IFS=,; echo "${shots[*]},gameplay,popup-languages,close-languages,close-settings,close-card,close-popups")
mkdir -p "$out/sheets"
for size in ${SHOWCASE_SIZES:-450x800}; do
  for lang in ${SHOWCASE_LANGUAGES:-en de fr es pt-BR ru ja ko zh-Hans}; do
    dir=$out/$size/$lang
    dotnet "$showcase" "$dir" "$size" --language "$lang" --only "$only" 2>/dev/null
    files=()
    for look in neon dark light; do
      for shot in "${shots[@]}"; do files+=("$dir/$shot-$look.png"); done
    done
    # Looks in rows, one column a screen; each tile at half size, named under it.
    montage -font src/Pathora/Resources/Fonts/Comfortaa-Bold.ttf -pointsize 14 -background '#202020' -fill white \
      -label '%t' "${files[@]}" -tile "${#shots[@]}x3" -geometry "50%x50%+6+6" -title "$lang $size" "$out/sheets/$lang-$size.png"
  done
done
echo "contact sheets in $out/sheets"
