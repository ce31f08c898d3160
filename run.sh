#!/usr/bin/env bash
# Runs the game: installs what is missing, restores, builds, and starts it.
# Every argument goes to the game (see --help), e.g. ./run.sh --data-dir /tmp/quarrow
set -euo pipefail
# Paths in the arguments stay relative to where the command was typed.
root="$(cd "$(dirname "$0")" && pwd)"
. "$root/tools/ensure-apt.sh"

# Software OpenGL and X11 for the window; sound is optional (the game runs silently without it).
ensure_apt_packages libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxext6 libxrandr2 libxi6 libxcursor1 libxss1 libopenal1
ensure_dotnet

# The build speaks only when it fails.
if ! build_log=$(dotnet build "$root/src/Quarrow.Desktop/Quarrow.Desktop.csproj" -c Release -nologo 2>&1); then
    echo "$build_log" >&2
    echo "error: the build failed" >&2
    exit 1
fi
exec dotnet "$root/src/Quarrow.Desktop/bin/Release/net10.0/Quarrow.dll" "$@"
