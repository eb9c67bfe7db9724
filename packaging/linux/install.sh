#!/bin/sh
# Installs BibleQuiz for you alone, no administrator needed: the game into ~/.local/lib/BibleQuiz, the command
# ~/.local/bin/BibleQuiz, and a menu entry with its icons under ~/.local/share. Run it again to update.
# ~/.local/lib/BibleQuiz/uninstall.sh removes it all again; your progress stays.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
share=${XDG_DATA_HOME:-$HOME/.local/share}
lib=$HOME/.local/lib/BibleQuiz
bin=$HOME/.local/bin

if [ ! -x "$here/BibleQuiz" ]; then echo "install.sh: run it from the unpacked BibleQuiz folder (no BibleQuiz beside it)" >&2; exit 1; fi
if [ "$here" = "$lib" ]; then echo "BibleQuiz is installed here already. To update, run install.sh of the new version's folder." >&2; exit 1; fi

# The new copy is put beside the old one and swapped in, so a failed copy leaves the old game as it was.
mkdir -p "$(dirname "$lib")" "$bin" "$share/applications"
rm -rf "$lib.new"
cp -R "$here" "$lib.new"
rm -rf "$lib"
mv "$lib.new" "$lib"
ln -sfn "$lib/BibleQuiz" "$bin/BibleQuiz"

# The menu entry runs the game by its full path: ~/.local/bin is not on every desktop's search path.
# Exec quoting: a backslash before \ " ` $, then backslashes doubled as the entry's strings want, % as %%.
exec_path=$(printf '%s' "$lib/BibleQuiz" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
EXEC_LINE="Exec=\"$exec_path\"" awk '/^Exec=/ { print ENVIRON["EXEC_LINE"]; next } { print }' "$lib/biblequiz.desktop" \
  > "$share/applications/biblequiz.desktop"
for icon in "$lib"/icons/hicolor/*/apps/biblequiz.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$share/icons/hicolor/$size/apps"
  cp "$icon" "$share/icons/hicolor/$size/apps/biblequiz.png"
done
# Menus pick the entry up by themselves; these only make it sooner where the tools exist.
update-desktop-database -q "$share/applications" 2>/dev/null || true
gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true

echo "BibleQuiz $("$lib/BibleQuiz" --version | sed 's/^BibleQuiz //') is installed: 성경 퀴즈 in your menu, or the command $bin/BibleQuiz."
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH: start it from the menu, or add $bin to PATH.)" ;; esac
if command -v fc-list >/dev/null && [ -z "$(fc-list :lang=ko file 2>/dev/null)" ]; then
  echo "No Korean font is installed, and the game needs one: sudo apt-get install fonts-nanum (Debian, Ubuntu) or your system's Korean font package."
fi
