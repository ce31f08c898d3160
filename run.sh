#!/usr/bin/env bash
# Runs the game: installs what is missing, restores, builds, and starts it.
# Every argument goes to the game (see --help), e.g. ./run.sh --data-dir /tmp/quarrow
# When nothing has changed since the last build it started, it starts that build at once.
set -euo pipefail
# Paths in the arguments stay relative to where the command was typed.
root="$(cd "$(dirname "$0")" && pwd)"
out="$root/src/Quarrow.Desktop/bin/Release/net10.0"
stamp="$out/.run-stamp"

# Up to date when no source, asset, build setting or set-up script is newer than the stamp: a file edited,
# added, removed or renamed changes its own time or its folder's.
up_to_date() {
    [ -f "$stamp" ] && [ -f "$out/Quarrow.dll" ] || return 1
    local newer
    newer=$(find "$root/src" "$root/assets" \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)
    [ -z "$newer" ] || return 1
    newer=$(find "$root/VERSION" "$root/Directory.Build.props" "$root/Directory.Packages.props" "$root/global.json" \
        "$root/run.sh" "$root/tools/ensure-apt.sh" -newer "$stamp" -print -quit)
    [ -z "$newer" ]
}

if ! up_to_date; then
    . "$root/tools/ensure-apt.sh"
    # Software OpenGL and X11 for the window; sound is optional (the game runs silently without it).
    ensure_apt_packages libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxext6 libxrandr2 libxi6 libxcursor1 libxss1 libopenal1
    ensure_dotnet

    # The build speaks only when it fails. The stamp is taken before it, so an edit made while it runs counts next time.
    mkdir -p "$out"
    touch "$stamp.new"
    if ! build_log=$(dotnet build "$root/src/Quarrow.Desktop/Quarrow.Desktop.csproj" -c Release -nologo 2>&1); then
        rm -f "$stamp.new"
        echo "$build_log" >&2
        echo "error: the build failed" >&2
        exit 1
    fi
    mv "$stamp.new" "$stamp"
fi
exec dotnet "$out/Quarrow.dll" "$@"
