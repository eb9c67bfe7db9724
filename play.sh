#!/usr/bin/env bash
# Plays the game: installs a Korean font if the system has none, then builds and runs the app.
# Extra arguments go to the game (e.g. --windowed, --data-dir DIR).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
need_font
exec dotnet run --project src/App -c Release -- "$@"
