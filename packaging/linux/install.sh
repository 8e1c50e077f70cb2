#!/bin/sh
# Puts Sugar Lab into the desktop's menu for this user: the desktop entry and the icons under ~/.local/share
# (or $XDG_DATA_HOME), pointing at the game in this folder. "--uninstall" takes them away again; the game's
# folder itself is yours to delete, and the data folder (~/.local/share/SugarLab) keeps the progress.
set -eu

usage() { echo "Usage: $0 --user [--uninstall]" >&2; exit 2; }
user=0 uninstall=0
for arg in "$@"; do
  case "$arg" in
    --user) user=1 ;;
    --uninstall) uninstall=1 ;;
    *) usage ;;
  esac
done
[ "$user" = 1 ] || usage

here=$(cd "$(dirname "$0")" && pwd -P)
# The folder goes into the desktop entry's Exec line between double quotes; characters that would need escaping
# there (or in the sed below) are refused rather than guessed at.
case "$here" in
  *[\\\"\`\$\|]*) echo "Move the game to a folder whose path has none of \\ \" \` \$ | in it, then run this again." >&2; exit 1 ;;
esac
data=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
apps=$data/applications
icons=$data/icons/hicolor
metainfo=$data/metainfo

if [ "$uninstall" = 1 ]; then
  rm -f "$apps/sugarlab.desktop" "$metainfo/com.vantorstudio.sugarlab.metainfo.xml" "$icons/scalable/apps/sugarlab.svg"
  for size in "$here"/share/icons/hicolor/*x*; do
    rm -f "$icons/$(basename "$size")/apps/sugarlab.png"
  done
  echo "Sugar Lab is out of the menu. Delete '$here' to remove the game itself."
else
  mkdir -p "$apps" "$metainfo"
  for size in "$here"/share/icons/hicolor/*/; do
    name=$(basename "$size")
    mkdir -p "$icons/$name/apps"
    cp "$size"apps/sugarlab.* "$icons/$name/apps/"
  done
  # The menu starts this folder's launcher, wherever the folder is (a path with spaces is quoted).
  sed "s|^Exec=sugarlab\$|Exec=\"$here/sugarlab\"|" "$here/share/applications/sugarlab.desktop" > "$apps/sugarlab.desktop"
  cp "$here/share/metainfo/com.vantorstudio.sugarlab.metainfo.xml" "$metainfo/"
  echo "Sugar Lab is in the menu (Games). Run '$0 --user --uninstall' to take it out."
fi
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
