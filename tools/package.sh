#!/usr/bin/env bash
# Builds what a player installs and what an operator deploys, from a clean checkout, into out/packages/:
#   quarrow_VERSION_amd64.deb              the game for Debian and Ubuntu (/usr/lib/quarrow, /usr/games/quarrow)
#   quarrow-VERSION-linux-x64.tar.gz       the same self-contained game as a folder to unpack anywhere
#   quarrow-VERSION-windows-x64.zip        the game for Windows (Quarrow.exe)
#   quarrow-VERSION-macos-arm64.zip        Quarrow.app for Apple silicon Macs
#   quarrow-server_VERSION_amd64.deb       the server with its systemd unit
# Every build is self-contained: the .NET runtime and the native libraries travel with it.
# The version is the VERSION file (a release tag on the commit, vVERSION, must agree with it).
#
#   ./tools/package.sh           build everything and run lintian on both .deb files
#   ./tools/package.sh --check   also install the game's .deb here, start it from its launcher and its desktop
#                                entry's command under Xvfb, then remove it and check nothing of it is left
#                                (changes the system: needs root; ./test.sh never runs it)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
. tools/ensure-apt.sh

check=0
for arg in "$@"; do
    case "$arg" in
        --check) check=1 ;;
        -h|--help) sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "error: unknown argument $arg (see --help)" >&2; exit 2 ;;
    esac
done

step() { printf '==> %s\n' "$*"; }

# dpkg-dev: dpkg-shlibdeps; librsvg2-bin: the icons; icnsutils: the macOS icon; systemd: systemd-analyze.
ensure_apt_packages dpkg-dev fakeroot lintian librsvg2-bin icnsutils zip unzip systemd desktop-file-utils appstream
ensure_dotnet
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version="$(tr -d ' \t\r\n' < VERSION)"
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]]; then
    echo "error: VERSION must be MAJOR.MINOR.PATCH, not '$version'" >&2
    exit 1
fi
if tag="$(git describe --tags --exact-match 2>/dev/null)" && [[ "$tag" == v* ]] && [ "$tag" != "v$version" ]; then
    echo "error: the commit is tagged $tag but VERSION says $version" >&2
    exit 1
fi
# The release date shown by the software centres: the day the version was last changed.
release_date="$(git log -1 --format=%cs -- VERSION 2>/dev/null || true)"
release_date="${release_date:-$(date -u +%F)}"

out="$root/out/packages"
work="$root/out/package-work"
rm -rf "$out" "$work"
mkdir -p "$out" "$work"

# Debugging aids of the runtime that a player never uses (crash dumps, the debugger's bridge, LTTng tracing).
strip_runtime_extras() {
    local dir="$1"
    rm -f "$dir"/*.pdb "$dir"/createdump "$dir"/createdump.exe \
        "$dir"/libcoreclrtraceptprovider.so "$dir"/libmscordbi.* "$dir"/libmscordaccore.* \
        "$dir"/mscordbi.dll "$dir"/mscordaccore.dll "$dir"/mscordaccore_*.dll
}

# Its own output folder per runtime, so the developer's build under bin/Release/net10.0 stays as it was.
publish() {
    local project="$1" rid="$2" dest="$3"
    step "publishing $(basename "$project" .csproj) for $rid"
    if ! log=$(dotnet publish "$project" -c Release -r "$rid" --self-contained \
        -p:AppendRuntimeIdentifierToOutputPath=true -o "$dest" -nologo 2>&1); then
        echo "$log" >&2
        echo "error: publishing $project for $rid failed" >&2
        exit 1
    fi
    strip_runtime_extras "$dest"
}

game=src/Quarrow.Desktop/Quarrow.Desktop.csproj
server=server/Quarrow.Server/Quarrow.Server.csproj
publish "$game" linux-x64 "$work/linux-x64"
publish "$game" win-x64 "$work/win-x64"
publish "$game" osx-arm64 "$work/osx-arm64"
publish "$server" linux-x64 "$work/server"

step "rendering the icons from content/icon/quarrow.svg"
icon_sizes=(16 22 24 32 48 64 128 256 512)
mkdir -p "$work/icons"
for s in "${icon_sizes[@]}" 1024; do
    rsvg-convert -w "$s" -h "$s" content/icon/quarrow.svg -o "$work/icons/quarrow-$s.png"
done

# Files 0644 and folders 0755, but for the programs that are started; native libraries that came
# with their symbol tables (SDL, SQLite) lose them, as Debian's own packages do.
normalise_modes() {
    find "$1" -type d -exec chmod 755 {} +
    find "$1" -type f -exec chmod 644 {} +
    local f
    while IFS= read -r f; do
        if readelf -S "$f" 2>/dev/null | grep '\.symtab' >/dev/null; then
            strip --strip-unneeded --remove-section=.comment --remove-section=.note "$f"
        fi
    done < <(find "$1" -type f -name '*.so*')
}

notice_files() {
    local doc="$1"; shift
    cp "$HOME/.nuget/packages/microsoft.netcore.app.runtime.linux-x64/"*/THIRD-PARTY-NOTICES.TXT "$doc/THIRD-PARTY-NOTICES.dotnet" 2>/dev/null \
        || cp "$(find "$HOME/.nuget/packages/microsoft.netcore.app.runtime.linux-x64" -name THIRD-PARTY-NOTICES.TXT | head -1)" "$doc/THIRD-PARTY-NOTICES.dotnet"
    local f
    for f in "$@"; do
        cp "$f" "$doc/"
    done
}

# Depends from the ELF files' own needs (libc, libstdc++…) plus what the runtime and SDL open at run time.
shlib_depends() {
    local tree="$1" pkg="$2"
    local tmp="$work/shlibdeps-$pkg"
    mkdir -p "$tmp/debian"
    printf 'Source: %s\n\nPackage: %s\nArchitecture: amd64\n' "$pkg" "$pkg" > "$tmp/debian/control"
    local elfs=()
    while IFS= read -r f; do
        if [ "$(head -c 4 "$f" | tr -d '\0')" = $'\x7fELF' ]; then elfs+=("$f"); fi
    done < <(find "$tree" -type f)
    (cd "$tmp" && dpkg-shlibdeps -O --ignore-missing-info "${elfs[@]}" 2>/dev/null) | sed -n 's/^shlibs:Depends=//p'
}

deb_build() {
    local tree="$1" file="$2"
    find "$tree" -type d -exec chmod 755 {} +
    dpkg-deb --root-owner-group -Zxz --build "$tree" "$file" >/dev/null
}

changelog() {
    local pkg="$1" dest="$2"
    printf '%s (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- Quarrow developers <packages@quarrow.invalid>  %s\n' \
        "$pkg" "$version" "$version" "$(date -u -R -d "$release_date 12:00")" | gzip -9n > "$dest"
}

# ---------------------------------------------------------------- the game's .deb
step "assembling quarrow_${version}_amd64.deb"
deb="$work/deb"
lib="$deb/usr/lib/quarrow"
mkdir -p "$lib" "$deb/usr/games" "$deb/usr/share/applications" "$deb/usr/share/metainfo" \
    "$deb/usr/share/doc/quarrow" "$deb/usr/share/man/man6" "$deb/usr/share/lintian/overrides" "$deb/DEBIAN"
cp -a "$work/linux-x64/." "$lib/"
normalise_modes "$lib"
chmod 755 "$lib/Quarrow"
install -m 755 packaging/linux/quarrow "$deb/usr/games/quarrow"
install -m 644 packaging/linux/com.quarrow.Quarrow.desktop "$deb/usr/share/applications/"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$release_date/" packaging/linux/com.quarrow.Quarrow.metainfo.xml.in \
    > "$deb/usr/share/metainfo/com.quarrow.Quarrow.metainfo.xml"
for s in "${icon_sizes[@]}"; do
    install -D -m 644 "$work/icons/quarrow-$s.png" "$deb/usr/share/icons/hicolor/${s}x${s}/apps/quarrow.png"
done
install -D -m 644 content/icon/quarrow.svg "$deb/usr/share/icons/hicolor/scalable/apps/quarrow.svg"
sed "s|@LIB@|usr/lib/quarrow|g" packaging/linux/copyright.in > "$deb/usr/share/doc/quarrow/copyright"
notice_files "$deb/usr/share/doc/quarrow"
cp "$(find "$HOME/.nuget/packages/harfbuzzsharp.nativeassets.linux" -name THIRD-PARTY-NOTICES.txt | sort | head -1)" \
    "$deb/usr/share/doc/quarrow/THIRD-PARTY-NOTICES.harfbuzzsharp"
changelog quarrow "$deb/usr/share/doc/quarrow/changelog.gz"
sed "s/@VERSION@/$version/" packaging/linux/quarrow.6 | gzip -9n > "$deb/usr/share/man/man6/quarrow.6.gz"
install -m 644 packaging/linux/lintian-overrides "$deb/usr/share/lintian/overrides/quarrow"
find "$deb/usr/share" -type f -exec chmod 644 {} +

# ICU for the texts' cultures and OpenSSL for the reports' encryption are opened by name at run time,
# as are OpenGL, the X11 libraries (SDL) and a sound server (OpenAL, optional).
game_depends="$(shlib_depends "$lib" quarrow)"
game_depends="$game_depends, libicu72 | libicu74 | libicu76 | libicu78, libssl3 | libssl3t64, libgl1, libx11-6, libxext6, libxrandr2, libxi6, libxcursor1, libxss1, libxfixes3"
cat > "$deb/DEBIAN/control" <<EOF
Package: quarrow
Version: $version
Architecture: amd64
Maintainer: Quarrow developers <packages@quarrow.invalid>
Installed-Size: $(du -sk --exclude=DEBIAN "$deb" | cut -f1)
Depends: $game_depends
Recommends: libpulse0 | libasound2 | libasound2t64
Section: games
Priority: optional
Description: ball-and-brick puzzle game
 Drag to aim, release, and a volley of balls flies out, bouncing off the walls
 and the numbered bricks; every hit takes a point off a brick, and a brick at
 zero breaks. After each volley the bricks move down a row, and a brick that
 reaches the bottom ends the run.
 .
 Stage mode has hand-made maps with three-star ranks, endless mode draws ever
 harder rows. The game is self-contained: it brings its own .NET runtime.
EOF
deb_build "$deb" "$out/quarrow_${version}_amd64.deb"

# ---------------------------------------------------------------- the archives
step "packing quarrow-${version}-linux-x64.tar.gz"
licences() {
    local dest="$1"
    sed "s|@LIB@|.|g" packaging/linux/copyright.in > "$dest/COPYRIGHT.txt"
    cp "$deb/usr/share/doc/quarrow/THIRD-PARTY-NOTICES.dotnet" "$deb/usr/share/doc/quarrow/THIRD-PARTY-NOTICES.harfbuzzsharp" "$dest/"
}
tar_dir="$work/archives/quarrow-${version}-linux-x64"
mkdir -p "$tar_dir"
cp -a "$work/linux-x64/." "$tar_dir/"
normalise_modes "$tar_dir"
chmod 755 "$tar_dir/Quarrow"
licences "$tar_dir"
install -m 644 packaging/linux/com.quarrow.Quarrow.desktop "$tar_dir/"
install -m 644 "$work/icons/quarrow-256.png" "$tar_dir/quarrow.png"
tar -C "$work/archives" --owner=0 --group=0 --numeric-owner --sort=name -czf "$out/quarrow-${version}-linux-x64.tar.gz" "quarrow-${version}-linux-x64"

step "packing quarrow-${version}-windows-x64.zip"
win_dir="$work/archives/Quarrow-${version}-windows-x64"
mkdir -p "$win_dir"
cp -a "$work/win-x64/." "$win_dir/"
licences "$win_dir"
(cd "$work/archives" && zip -qr -9 "$out/quarrow-${version}-windows-x64.zip" "Quarrow-${version}-windows-x64")

step "packing quarrow-${version}-macos-arm64.zip (Quarrow.app)"
app="$work/archives/mac/Quarrow.app/Contents"
mkdir -p "$app/MacOS" "$app/Resources"
cp -a "$work/osx-arm64/." "$app/MacOS/"
normalise_modes "$app/MacOS"
chmod 755 "$app/MacOS/Quarrow"
sed "s/@VERSION@/$version/g" packaging/macos/Info.plist.in > "$app/Info.plist"
printf 'APPL????' > "$app/PkgInfo"
png2icns "$app/Resources/quarrow.icns" "$work/icons/quarrow-16.png" "$work/icons/quarrow-32.png" "$work/icons/quarrow-128.png" \
    "$work/icons/quarrow-256.png" "$work/icons/quarrow-512.png" "$work/icons/quarrow-1024.png" >/dev/null
licences "$app/Resources"
(cd "$work/archives/mac" && zip -qr -9 -y "$out/quarrow-${version}-macos-arm64.zip" Quarrow.app)

# ---------------------------------------------------------------- the server's .deb
step "assembling quarrow-server_${version}_amd64.deb"
sdeb="$work/server-deb"
slib="$sdeb/usr/lib/quarrow-server"
mkdir -p "$slib" "$sdeb/lib/systemd/system" "$sdeb/etc/default" "$sdeb/usr/share/doc/quarrow-server" "$sdeb/DEBIAN"
cp -a "$work/server/." "$slib/"
normalise_modes "$slib"
chmod 755 "$slib/Quarrow.Server"
install -m 644 packaging/server/quarrow-server.service "$sdeb/lib/systemd/system/"
install -m 644 packaging/server/quarrow-server.default "$sdeb/etc/default/quarrow-server"
sed "s|@LIB@|usr/lib/quarrow-server|g" packaging/server/copyright.in > "$sdeb/usr/share/doc/quarrow-server/copyright"
notice_files "$sdeb/usr/share/doc/quarrow-server"
cp "$(find "$HOME/.nuget/packages/microsoft.aspnetcore.app.runtime.linux-x64" -name THIRD-PARTY-NOTICES.TXT | sort | head -1)" \
    "$sdeb/usr/share/doc/quarrow-server/THIRD-PARTY-NOTICES.aspnetcore"
changelog quarrow-server "$sdeb/usr/share/doc/quarrow-server/changelog.gz"
find "$sdeb/usr/share" -type f -exec chmod 644 {} +
install -D -m 644 packaging/server/lintian-overrides "$sdeb/usr/share/lintian/overrides/quarrow-server"
install -m 755 packaging/server/postinst packaging/server/prerm packaging/server/postrm "$sdeb/DEBIAN/"
echo /etc/default/quarrow-server > "$sdeb/DEBIAN/conffiles"
server_depends="$(shlib_depends "$slib" quarrow-server), libicu72 | libicu74 | libicu76 | libicu78, libssl3 | libssl3t64"
cat > "$sdeb/DEBIAN/control" <<EOF
Package: quarrow-server
Version: $version
Architecture: amd64
Maintainer: Quarrow developers <packages@quarrow.invalid>
Installed-Size: $(du -sk --exclude=DEBIAN "$sdeb" | cut -f1)
Depends: $server_depends
Section: games
Priority: optional
Description: online server of the Quarrow game
 Takes the game's stage reports and analytics events, serves its promotion
 banners and keeps the players' cloud saves, in SQLite or PostgreSQL. It runs
 as the systemd service quarrow-server under a dynamic user, with its data in
 /var/lib/quarrow-server and its settings in /etc/default/quarrow-server.
EOF
deb_build "$sdeb" "$out/quarrow-server_${version}_amd64.deb"

step "lintian"
lintian_failed=0
for f in "$out/quarrow_${version}_amd64.deb" "$out/quarrow-server_${version}_amd64.deb"; do
    set +e
    report=$(lintian --fail-on error "$f" 2>&1)
    code=$?
    set -e
    [ "$code" -eq 0 ] || lintian_failed=1
    report=$(printf '%s\n' "$report" | grep -v 'running with root privileges' || true)
    printf '%s: %s\n' "$(basename "$f")" "$(printf '%s\n' "$report" | grep -cE '^[EW]: ' || true) errors and warnings"
    [ -n "$report" ] && printf '%s\n' "$report" | sed 's/^/    /'
done
if [ "$lintian_failed" -ne 0 ]; then
    echo "error: lintian reports errors" >&2
    exit 1
fi

step "done:"
(cd "$out" && ls -l --block-size=K | sed -n '2,$p' | awk '{print "    " $5 "  " $9}')

[ "$check" -eq 1 ] || exit 0

# ---------------------------------------------------------------- --check: install, start, remove
step "checking the installed game (dpkg -i, first frame from the launcher and from the desktop entry, dpkg -r)"
if [ "$(id -u)" -ne 0 ]; then
    echo "error: --check installs the package and needs root" >&2
    exit 1
fi
if dpkg-query -W -f='${Status}' quarrow 2>/dev/null | grep -q "install ok installed"; then
    echo "error: quarrow is already installed here; remove it first (dpkg -r quarrow)" >&2
    exit 1
fi
ensure_apt_packages xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxext6 libxrandr2 libxi6 libxcursor1 libxss1
check_dir="$(mktemp -d)"
xvfb_pid=""
installed=0
finish() {
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
    [ "$installed" -eq 1 ] && dpkg -r quarrow >/dev/null 2>&1 || true
    rm -rf "$check_dir"
}
trap finish EXIT

dpkg-deb -c "$out/quarrow_${version}_amd64.deb" | awk '{ $1=$2=$3=$4=$5=""; sub(/^ +/, ""); sub(/ -> .*/, ""); sub(/^\./, ""); print }' \
    | sed 's|/$||' | grep -v '^$' > "$check_dir/files"
installed=1
if ! dpkg -i "$out/quarrow_${version}_amd64.deb" > "$check_dir/dpkg.log" 2>&1; then
    # Only the dependencies can be missing: apt brings them and finishes the installation.
    DEBIAN_FRONTEND=noninteractive apt-get install -f -y -qq --no-install-recommends >/dev/null \
        || { cat "$check_dir/dpkg.log" >&2; echo "error: dpkg -i failed" >&2; exit 1; }
fi
echo "    installed: $(dpkg-query -W -f='${Package} ${Version}' quarrow)"

n=77
while [ -e "/tmp/.X${n}-lock" ] || [ -e "/tmp/.X11-unix/X${n}" ]; do n=$((n + 1)); done
Xvfb ":${n}" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 1 100); do [ -e "/tmp/.X11-unix/X${n}" ] && break; sleep 0.1; done

# A player of this machine: a home of its own, the data in the XDG folders under it.
player="$check_dir/home"
mkdir -p "$player"
run_as_player() {
    env -i HOME="$player" PATH=/usr/local/bin:/usr/bin:/bin:/usr/games DISPLAY=":${n}" ALSOFT_DRIVERS=null \
        XDG_DATA_HOME="$player/.local/share" XDG_CACHE_HOME="$player/.cache" "$@"
}
started=$(date +%s%N)
run_as_player /usr/games/quarrow --screenshot "$check_dir/launcher.png" --frames 30 > "$check_dir/launcher.log" 2>&1 \
    || { cat "$check_dir/launcher.log" >&2; echo "error: the installed launcher did not reach its first frames" >&2; exit 1; }
echo "    /usr/games/quarrow: first 30 frames drawn in $(( ($(date +%s%N) - started) / 1000000 )) ms"
[ -f "$player/.local/share/Quarrow/upd" ] || { echo "error: no saved game in the XDG data folder" >&2; exit 1; }
echo "    saved game and log in \$XDG_DATA_HOME/Quarrow: $(ls "$player/.local/share/Quarrow" | tr '\n' ' ')"

# The desktop entry's Exec line as a menu starts it (field codes such as %u dropped).
exec_line=$(sed -n 's/^Exec=//p' /usr/share/applications/com.quarrow.Quarrow.desktop | sed 's/ %[fFuUik]//g')
read -r -a exec_cmd <<< "$exec_line"
run_as_player "${exec_cmd[@]}" --screenshot "$check_dir/desktop-entry.png" --frames 30 > "$check_dir/entry.log" 2>&1 \
    || { cat "$check_dir/entry.log" >&2; echo "error: the desktop entry's command ($exec_line) failed" >&2; exit 1; }
echo "    desktop entry's command ($exec_line): first 30 frames drawn"
cp "$check_dir/launcher.png" "$out/check-first-frame.png"

dpkg -r quarrow >/dev/null
installed=0
left=()
while IFS= read -r f; do
    [ -e "$f" ] || [ -L "$f" ] || continue
    # A folder that other packages share (/usr/share/icons/hicolor/48x48/apps) rightly stays.
    [ -d "$f" ] && [ ! -L "$f" ] && dpkg-query -S "$f" >/dev/null 2>&1 && continue
    left+=("$f")
done < "$check_dir/files"
if [ ${#left[@]} -ne 0 ]; then
    printf 'error: left behind after dpkg -r: %s\n' "${left[@]}" >&2
    exit 1
fi
if dpkg-query -W quarrow >/dev/null 2>&1 && [ "$(dpkg-query -W -f='${Status}' quarrow)" != "unknown ok not-installed" ]; then
    echo "error: dpkg still knows quarrow: $(dpkg-query -W -f='${Status}' quarrow)" >&2
    exit 1
fi
echo "    removed: none of its $(wc -l < "$check_dir/files") paths is left (only folders that other packages share stay)"
echo "    the first frame is in out/packages/check-first-frame.png"
