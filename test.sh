#!/usr/bin/env bash
# Runs every test of the project. Installs what the tests need when it is missing
# (the .NET packages through restore; Xvfb and a Chinese-capable font from Debian),
# starts a virtual X screen when no display is set, and ends with the line
# "N passed, N failed" (", N skipped" when some were).
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/ensure-deps.sh || exit 1
. scripts/display.sh
rm -rf TestResults
dotnet build KitCompanion.slnx -c Release -nologo -v q || exit 1
# One test assembly at a time: the window tests draw in real time and should not share the CPU with the others.
dotnet test KitCompanion.slnx -c Release --no-build -nologo -m:1 \
  --logger "trx" --results-directory TestResults "$@"
status=$?
bash scripts/count-results.sh TestResults
exit $status
