#!/usr/bin/env bash
# Kills a 1000-level autoplay run with SIGKILL at random moments, KILLS times (200 unless given),
# restarting on the same data folder, and checks the saved levels after each kill.
# The normal test run does the same with a few kills. Takes about 2 s a kill.
#   tests/kill-9.sh [KILLS] [SEED]
set -euo pipefail
cd "$(dirname "$0")/.."
export KILODASH_KILLS="${1:-200}" KILODASH_KILL_SEED="${2:-1}"
dotnet build -c Release tests/KiloDash.Game.Tests -v q -nologo
dotnet test -c Release tests/KiloDash.Game.Tests --no-build --nologo \
  --filter "FullyQualifiedName~KillTests" --logger "console;verbosity=detailed" | grep -E "kills=|Passed|Failed|kill [0-9]+"
