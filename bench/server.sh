#!/usr/bin/env bash
# The game-services server's benchmarks, on a throw-away PostgreSQL cluster: the rank query at 1,000,000
# players, and 200 players saving, loading and posting scores at once on loopback. Both stop by themselves.
# Usage: bench/server.sh [rank|load|sign-in-flood|all] [ARGS...]   (see BibleQuiz.ServerBench for the arguments)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
need_test_tools
dotnet build src/Server -c Release -nologo -v quiet -clp:ErrorsOnly
dotnet build bench/ServerBench -c Release -nologo -v quiet -clp:ErrorsOnly
dotnet bench/ServerBench/bin/Release/net10.0/BibleQuiz.ServerBench.dll "${@:-all}"
