#!/usr/bin/env bash
# Plays the game: installs a Korean font if the system has none, then builds and runs the app.
# Extra arguments go to the game (e.g. --windowed, --data-dir DIR).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
source scripts/publish.sh
need_font
echo "Building the game (the first time takes a minute or two)..."
publish_r2r src/App out/app
exec dotnet out/app/BibleQuiz.dll "$@"
