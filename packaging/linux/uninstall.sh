#!/bin/sh
# Removes what install.sh installed. Your progress (the data folder) is kept.
set -eu
share=${XDG_DATA_HOME:-$HOME/.local/share}
lib=$HOME/.local/lib/BibleQuiz
bin=$HOME/.local/bin

# The command only if it is ours: another BibleQuiz on the path is left alone.
if [ -L "$bin/BibleQuiz" ] && [ "$(readlink "$bin/BibleQuiz")" = "$lib/BibleQuiz" ]; then rm -f "$bin/BibleQuiz"; fi
rm -f "$share/applications/biblequiz.desktop"
for icon in "$share"/icons/hicolor/*/apps/biblequiz.png; do rm -f "$icon"; done
update-desktop-database -q "$share/applications" 2>/dev/null || true
gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
rm -rf "$lib"

echo "BibleQuiz is removed. Your progress is kept in $share/BibleQuiz; delete that folder to remove it too."
