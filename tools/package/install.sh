#!/usr/bin/env bash
# Adds Pathora to your applications menu (for you only, no root needed), or removes it again.
# Usage: ./install.sh            install the menu entry and the icons for the game in this folder
#        ./install.sh --uninstall remove exactly what the install put there
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
manifest="$data/pathora-install.list"

uninstall() {
  if [ ! -f "$manifest" ]; then
    echo "Pathora is not installed for this user (no $manifest)."
    return 0
  fi
  # Files first, then the folders the install made (listed deepest last, so read in reverse), if empty:
  # folders inside the data folder, and the data folder and its parents when the install made them.
  local dirs
  dirs=$(grep '^dir:' "$manifest" | tac || true)
  while IFS= read -r f; do
    case "$f" in "$data"/*) rm -f -- "$f" ;; esac
  done < <(grep -v '^dir:' "$manifest")
  rm -f -- "$manifest"
  while IFS= read -r d; do
    d=${d#dir:}
    case "$d" in "$data"/*|"$data") rmdir -- "$d" 2>/dev/null || true ;;
      *) case "$data" in "$d"/*) rmdir -- "$d" 2>/dev/null || true ;; esac ;;
    esac
  done <<< "$dirs"
  echo "Pathora's menu entry and icons are removed. Your progress in $data/Pathora is kept."
}

install() {
  [ -x "$here/Pathora" ] || { echo "No Pathora program next to this script ($here)." >&2; exit 1; }
  [ -f "$manifest" ] && uninstall >/dev/null
  # What this install makes, kept in memory until the data folder exists (a new account may have no
  # ~/.local/share yet): each folder it creates, so the uninstall can take it away again, and each file.
  made=()
  makedir() {
    local missing=() d=$1
    while [ ! -d "$d" ]; do missing=("$d" "${missing[@]}"); d=$(dirname "$d"); done
    for d in "${missing[@]}"; do mkdir -- "$d"; made+=("dir:$d"); done
  }
  makedir "$data"
  makedir "$data/applications"
  for png in "$here"/share/icons/hicolor/*/apps/pathora.png; do
    size=$(basename "$(dirname "$(dirname "$png")")")
    dest="$data/icons/hicolor/$size/apps/pathora.png"
    makedir "$(dirname "$dest")"
    cp -- "$png" "$dest"
    made+=("$dest")
  done
  entry="$data/applications/pathora.desktop"
  # Exec takes the program's full path, quoted as desktop entries require.
  exec_path=$(printf '%s' "$here/Pathora" | sed 's/\\/\\\\\\\\/g; s/"/\\\\"/g; s/`/\\\\`/g; s/\$/\\\\$/g')
  sed "s|^Exec=.*|Exec=\"$exec_path\"|" "$here/share/pathora.desktop" > "$entry"
  made+=("$entry")
  printf '%s\n' "${made[@]}" > "$manifest.tmp"
  mv -- "$manifest.tmp" "$manifest"
  echo "Pathora is in your applications menu ($entry)."
}

case "${1:-}" in
  "") install ;;
  --uninstall) uninstall ;;
  *) echo "usage: ./install.sh [--uninstall]" >&2; exit 2 ;;
esac
