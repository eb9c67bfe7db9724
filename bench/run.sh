#!/usr/bin/env bash
# Benchmarks: engine frame cost headless and in a window (200 widgets), and start-up time against an
# empty MonoGame window. Both programs are published the same way, as the README's play command does.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
source scripts/publish.sh
need_test_tools
publish_r2r src/App out/app
publish_r2r bench/Bench out/bench
xvfb=""
if [ -z "${DISPLAY:-}" ]; then
  Xvfb :77 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
  export DISPLAY=:77; sleep 1
fi
dotnet out/bench/BibleQuiz.Bench.dll all "$(pwd)/out/app/BibleQuiz.dll"
[ -n "$xvfb" ] && kill "$xvfb" || true
