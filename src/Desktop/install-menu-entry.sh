#!/bin/sh
# Puts Dunerush in your applications menu, with its icon, for you only:
#   ./install-menu-entry.sh            add it (or point it here again after moving this folder)
#   ./install-menu-entry.sh --remove   take it out again
# The entry starts the dunerush beside this script, whatever the folder is called.
set -eu

here=$(CDPATH= cd -- "$(dirname -- "$0")" && pwd -P)
apps="${XDG_DATA_HOME:-$HOME/.local/share}"
entry="$apps/applications/dunerush.desktop"

# Paths go out as they are: echo would read a backslash in them as an escape.
say() { printf '%s\n' "$*"; }

refresh() {
  # Menus that keep caches see the change at once; the others read the folders when they open.
  if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps/applications" 2>/dev/null || true; fi
  if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$apps/icons/hicolor" 2>/dev/null || true; fi
}

case "${1:-}" in
  --remove)
    rm -f "$entry" "$apps"/icons/hicolor/*/apps/dunerush.png
    refresh
    say "Dunerush is no longer in your applications menu."
    exit 0 ;;
  "") ;;
  *) say "usage: $0 [--remove]" >&2; exit 2 ;;
esac

[ -x "$here/dunerush" ] || { say "$0: no dunerush program beside this script, in $here." >&2; exit 1; }
# A menu entry is UTF-8 text with one line a key: a path that is not, or that holds a line break
# or a tab, cannot be written into one.
if ! printf '%s' "$here" | iconv -f UTF-8 -t UTF-8 >/dev/null 2>&1; then
  say "$0: the folder's path is not UTF-8 text, so no menu entry can name it; move the folder to one whose name is." >&2
  exit 1
fi
newline='
'
case "$here" in
  *"$newline"*|*"$(printf '\t')"*|*"$(printf '\r')"*)
    say "$0: the folder's path holds a line break or a tab, so no menu entry can name it; move the folder to one without." >&2
    exit 1 ;;
esac

# The program's path as the desktop entry format wants it in Exec: in double quotes, with each of
# " ` $ \ behind a backslash, every backslash then doubled (the value is a string before it is a
# command line, so a backslash in the path is four), and each % doubled (a lone % starts a field code).
exec_value=$(printf '%s/dunerush' "$here" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
exec_value="\"$exec_value\""

mkdir -p "$apps/applications" "$apps/icons"
cp -R "$here/icons/hicolor" "$apps/icons/"
written="$entry.new.$$"
EXEC="$exec_value" awk '/^Exec=/ { print "Exec=" ENVIRON["EXEC"]; next } { print }' "$here/dunerush.desktop" > "$written"
mv -f "$written" "$entry"
refresh
say "Dunerush is in your applications menu: $entry starts $here/dunerush."
say "Moved this folder? Run this again. To take it out: $0 --remove"
