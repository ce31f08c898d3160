#!/usr/bin/env bash
# Runs the game: installs what is missing, restores, builds, and starts it.
# Every argument goes to the game (see --help), e.g. ./run.sh --data-dir /tmp/quarrow
set -euo pipefail
cd "$(dirname "$0")"
. tools/ensure-apt.sh

# Software OpenGL, X11 and ICU for the window; sound is optional (the game runs silently without it).
ensure_apt_packages libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxext6 libxrandr2 libxi6 libxcursor1 libxss1 libopenal1
ensure_dotnet

dotnet build src/Quarrow.Desktop/Quarrow.Desktop.csproj -c Release -nologo -v quiet -clp:ErrorsOnly
exec dotnet src/Quarrow.Desktop/bin/Release/net10.0/Quarrow.dll "$@"
