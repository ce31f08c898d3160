# Sourced by run.sh and test.sh: installs the Debian/Ubuntu packages that are missing.
# "apt-get update" runs only when something has to be installed. Without root or apt-get it
# says what is missing and carries on: the machine may have the pieces some other way.

ensure_apt_packages() {
    local missing=() pkg
    if ! command -v dpkg-query >/dev/null 2>&1; then
        return 0
    fi
    for pkg in "$@"; do
        if ! dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed"; then
            missing+=("$pkg")
        fi
    done
    if [ ${#missing[@]} -eq 0 ]; then
        return 0
    fi
    if [ "$(id -u)" -ne 0 ] || ! command -v apt-get >/dev/null 2>&1; then
        echo "note: these packages are missing and could not be installed (needs root and apt-get): ${missing[*]}" >&2
        return 0
    fi
    echo "installing: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${missing[@]}"
}

# The .NET SDK: from the distribution's packages when it has them, else a clear message.
ensure_dotnet() {
    if command -v dotnet >/dev/null 2>&1; then
        return 0
    fi
    if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
        export DEBIAN_FRONTEND=noninteractive
        apt-get update -qq
        if apt-cache show dotnet-sdk-10.0 >/dev/null 2>&1; then
            apt-get install -y -qq dotnet-sdk-10.0
            return 0
        fi
    fi
    echo "error: the .NET 10 SDK is not installed and no package for it was found;" >&2
    echo "       install it (https://dotnet.microsoft.com/download) and run this again." >&2
    exit 1
}
