#!/usr/bin/env bash
# Installs this Corvellan release for the current user, without root:
#   the game        ~/.local/lib/corvellan/         (this folder's files)
#   a command       ~/.local/bin/corvellan
#   the menu entry  ~/.local/share/applications/corvellan.desktop
#   the icon        ~/.local/share/icons/hicolor/{256x256,48x48}/apps/corvellan.png
# ($XDG_DATA_HOME stands for ~/.local/share where it is set.) Run it again to update; the
# preferences (~/.local/share/corvellan) are never touched. `install.sh --uninstall` removes it all
# again, the preferences kept.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
lib="$HOME/.local/lib/corvellan"
bin="$HOME/.local/bin"
apps="$data/applications"
icons="$data/icons/hicolor"

refresh_menus() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

case "${1:-}" in
  --uninstall)
    rm -rf "$lib"
    rm -f "$bin/corvellan" "$apps/corvellan.desktop" "$icons/256x256/apps/corvellan.png" "$icons/48x48/apps/corvellan.png"
    refresh_menus
    echo "Corvellan removed (your preferences in $data/corvellan are kept)."
    exit 0 ;;
  "") ;;
  *) echo "usage: $0 [--uninstall]" >&2; exit 64 ;;
esac

if [ ! -x "$here/Corvellan" ]; then
  echo "$here holds no Corvellan release (Corvellan is missing); run install.sh from the unpacked release folder." >&2
  exit 1
fi
if [ "$here" = "$lib" ]; then
  echo "This is the installed copy already; run install.sh from the release folder you unpacked." >&2
  exit 1
fi

# Copy into a fresh folder beside the old one, then swap, so a failed copy leaves the old install.
mkdir -p "$(dirname "$lib")" "$bin" "$apps" "$icons/256x256/apps" "$icons/48x48/apps"
tmp="$(mktemp -d "$lib.new.XXXXXX")"
trap 'rm -rf "$tmp"' EXIT
cp -R "$here/." "$tmp/"
rm -rf "$lib.old"
if [ -e "$lib" ]; then mv "$lib" "$lib.old"; fi
mv "$tmp" "$lib"
trap - EXIT
rm -rf "$lib.old"

ln -sfn "$lib/Corvellan" "$bin/corvellan"
# The menu entry names the installed program by its full path, quoted as desktop entries quote
# (a backslash, a double quote, a backquote and a dollar sign escaped; each backslash doubled again
# for the file's string escapes; a percent sign doubled).
exec_path="$lib/Corvellan"
quoted=""
for ((i = 0; i < ${#exec_path}; i++)); do
  ch="${exec_path:i:1}"
  case "$ch" in
    '\') quoted+='\\\\' ;;
    '"' | '`' | '$') quoted+='\\'"$ch" ;;
    '%') quoted+='%%' ;;
    *) quoted+="$ch" ;;
  esac
done
while IFS= read -r line || [ -n "$line" ]; do
  printf '%s\n' "${line//@EXEC@/"\"$quoted\""}"
done < "$here/corvellan.desktop" > "$apps/corvellan.desktop"
chmod 644 "$apps/corvellan.desktop"
cp "$here/corvellan.png" "$icons/256x256/apps/corvellan.png"
cp "$here/corvellan-48.png" "$icons/48x48/apps/corvellan.png"
refresh_menus

echo "Corvellan installed in $lib."
echo "Start it from your desktop's menu (Games), or with: $bin/corvellan"
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; add it to start the game by name.)" ;; esac
