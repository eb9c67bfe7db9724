#!/usr/bin/env bash
# Runs every test: installs what the window tests need (Xvfb, xdotool, a Korean font), builds,
# runs the test projects, and ends with one line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
need_test_tools || exit 1
need_wine

need_native_tools || exit 1
source scripts/publish.sh

results="$(pwd)/TestResults"
rm -rf "$results"
dotnet build BibleQuiz.slnx -c Release -nologo -clp:ErrorsOnly || { echo "0 passed, 1 failed"; exit 1; }
# The app tests run against the native build, as the Linux release ships it, unless BIBLEQUIZ_APP names another
# build; BIBLEQUIZ_APP=plain runs them against the plain build beside the tests.
if [ "${BIBLEQUIZ_APP:-}" = plain ]; then
  unset BIBLEQUIZ_APP
elif [ -z "${BIBLEQUIZ_APP:-}" ]; then
  echo "Building the native app for the app tests"
  publish_aot src/App "$(pwd)/out/test-native" || { echo "0 passed, 1 failed"; exit 1; }
  # 함께 풀기 hosts its rooms with the server beside the game: the plain build's (run by the dotnet host) will do.
  rm -rf out/test-native/server && cp -r src/App/bin/Release/net10.0/server out/test-native/server
  export BIBLEQUIZ_APP="$(pwd)/out/test-native/BibleQuiz"
fi
dotnet test BibleQuiz.slnx -c Release --no-build --nologo --logger "trx" --results-directory "$results" "$@"
status=$?

passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -e "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters"); f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  # Skipped tests are not in the counters (notExecuted stays 0): counted by their outcome.
  s=$(grep -c 'outcome="NotExecuted"' "$trx")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${s:-0}))
done
# Why each skipped test was skipped, once a reason.
cat "$results"/*.trx 2>/dev/null | grep -o 'SKIPPED: [^<]*' | sort -u
if [ "$passed" -eq 0 ] && [ "$failed" -eq 0 ]; then failed=1; echo "no test results were found" >&2; fi
# The last line is always "N passed, N failed" (what CI reads); skips are said on the line before it.
[ "$skipped" -gt 0 ] && echo "$skipped skipped"
echo "$passed passed, $failed failed"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
