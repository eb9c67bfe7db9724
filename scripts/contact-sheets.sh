#!/usr/bin/env bash
# Renders every picture of every picture stage with the game's own rasteriser into contact sheets, one PNG
# per stage with its pictures numbered by question: out/contact-sheets/<Stage>.png.
# Usage: scripts/contact-sheets.sh [STAGE ...]   (no stages: all of them). Exit code 1 if a picture is missing.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/PictureSheet -c Release -nologo -v quiet -clp:ErrorsOnly
dotnet tools/PictureSheet/bin/Release/net10.0/BibleQuiz.PictureSheet.dll src/Game/Content out/contact-sheets "$@"
