#!/usr/bin/env bash
# Benchmarks: engine frame cost headless and in a window (200 widgets), and start-up time against an
# empty MonoGame window. Both programs are published the same way, as the README's play command does.
# bench/run.sh native: the native (NativeAOT) build's first frame against the empty window built natively too,
# and its CPU and memory, the way the Linux release is built.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
source scripts/publish.sh
need_test_tools
publish_r2r bench/Bench out/bench
if [ "${1:-}" = native ]; then
  need_native_tools
  publish_aot src/App out/app-native
  publish_aot bench/EmptyWindow out/empty-native
else
  publish_r2r src/App out/app
fi
xvfb=""
if [ -z "${DISPLAY:-}" ]; then
  Xvfb :77 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
  # Stopped however the run ends, a failed measure too.
  trap 'kill "$xvfb" 2>/dev/null || true' EXIT
  export DISPLAY=:77; sleep 1
fi
if [ "${1:-}" = native ]; then
  export BENCH_EMPTY_WINDOW="$(pwd)/out/empty-native/BibleQuiz.EmptyWindow"
  dotnet out/bench/BibleQuiz.Bench.dll startup "$(pwd)/out/app-native/BibleQuiz" 15
  dotnet out/bench/BibleQuiz.Bench.dll cpu "$(pwd)/out/app-native/BibleQuiz" 10 3
else
  dotnet out/bench/BibleQuiz.Bench.dll all "$(pwd)/out/app/BibleQuiz.dll"
fi
