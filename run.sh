#!/usr/bin/env bash
# Runs the app on its embedded default content. Installs what it needs when missing;
# starts a virtual X screen when no display is set. Extra arguments go to the app.
# The built app is started directly when nothing it is built from is newer (a build check
# costs every start about three seconds); otherwise it is built first.
set -u
cd "$(dirname "$0")"
bash scripts/ensure-deps.sh || exit 1
. scripts/display.sh
app=src/Desktop/bin/Release/net10.0/KitCompanion
if [ -x "$app" ] && [ -z "$(find src Directory.Build.props Directory.Packages.props -newer "$app" -type f \
      -not -path '*/bin/*' -not -path '*/obj/*' -print -quit 2>/dev/null)" ]; then
  "$app" "$@"
else
  dotnet run --project src/Desktop/Desktop.csproj -c Release -- "$@"
fi
