#!/usr/bin/env bash
# Runs the app on its embedded default content. Installs what it needs when missing;
# starts a virtual X screen when no display is set. Extra arguments go to the app.
set -u
cd "$(dirname "$0")"
bash scripts/ensure-deps.sh || exit 1
. scripts/display.sh
dotnet run --project src/Desktop/Desktop.csproj -c Release -- "$@"
