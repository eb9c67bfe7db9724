#!/usr/bin/env bash
# The game-services server's benchmarks, on a throw-away PostgreSQL cluster: the rank query at 1,000,000
# players, 200 players saving, loading and posting scores at once on loopback, 200 players saving 4 KiB and
# posting scores on SQLite and on PostgreSQL against the same rows upserted directly, a sign-in flood beside a
# signed-in player, and 함께 풀기's rooms (10 rooms of 200 phones on two instances, then fairness behind delaying links). All
# stop by themselves.
# Usage: bench/server.sh [rank|load|writes|sign-in-flood|rooms|fairness|all] [ARGS...]   (see BibleQuiz.ServerBench for the arguments)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
need_test_tools
dotnet build src/Server -c Release -nologo -v quiet -clp:ErrorsOnly
dotnet build bench/ServerBench -c Release -nologo -v quiet -clp:ErrorsOnly
dotnet bench/ServerBench/bin/Release/net10.0/BibleQuiz.ServerBench.dll "${@:-all}"
