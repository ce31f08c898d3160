#!/usr/bin/env bash
# Runs every test: installs what is missing, starts a virtual display when there is none,
# builds the whole solution and runs the test suite in Release. Exits with the test run's code.
set -euo pipefail
cd "$(dirname "$0")"
. tools/ensure-apt.sh

ensure_apt_packages xvfb xauth x11-utils libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxext6 libxrandr2 libxi6 libxcursor1 libxss1 \
    fonts-noto-core fonts-noto-cjk fonts-thai-tlwg python3-fonttools imagemagick postgresql haproxy dbus-daemon
ensure_dotnet
. tools/test-postgres.sh

xvfb_pid=""
cleanup() {
    stop_test_postgres
    if [ -n "$xvfb_pid" ]; then
        kill "$xvfb_pid" 2>/dev/null || true
        wait "$xvfb_pid" 2>/dev/null || true
    fi
}
trap cleanup EXIT

if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
    if ! command -v Xvfb >/dev/null 2>&1; then
        echo "error: no DISPLAY and no Xvfb to start one; install xvfb" >&2
        exit 1
    fi
    n=99
    while [ -e "/tmp/.X${n}-lock" ] || [ -e "/tmp/.X11-unix/X${n}" ]; do
        n=$((n + 1))
    done
    Xvfb ":${n}" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 1 100); do
        [ -e "/tmp/.X11-unix/X${n}" ] && break
        if ! kill -0 "$xvfb_pid" 2>/dev/null; then
            echo "error: Xvfb :${n} did not start" >&2
            exit 1
        fi
        sleep 0.1
    done
    export DISPLAY=":${n}"
    echo "started Xvfb on ${DISPLAY}"
fi

# A throw-away PostgreSQL cluster for the server's storage tests (they also run against SQLite).
start_test_postgres

# No sound device on build machines: OpenAL opens its null output instead.
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

log=$(mktemp)
set +e
# The packages first (about a minute): tests/Quarrow.Packaging.Tests checks what they hold (dpkg-deb -c, lintian),
# and fails rather than skips when they are missing. Installing one is ./tools/package.sh --check, never run here.
./tools/package.sh
package_code=$?
[ "$package_code" -eq 0 ] || echo "test.sh: ./tools/package.sh failed" >&2
export QUARROW_PACKAGES_REQUIRED=1
# The whole solution first, so the benchmarks and tools that no test runs still have to compile.
dotnet build Quarrow.slnx -c Release -nologo 2>&1 | tee "$log"
code=${PIPESTATUS[0]}
if [ "$code" -eq 0 ]; then
    dotnet test Quarrow.slnx -c Release --no-build 2>&1 | tee -a "$log"
    code=${PIPESTATUS[0]}
else
    echo "test.sh: the build failed" >&2
fi
[ "$code" -ne 0 ] || code=$package_code
set -e

# One closing line over all test projects, from the runners' own per-project summaries.
read -r passed failed skipped < <(awk '
    /^(Passed|Failed)! +- +Failed:/ {
        for (i = 1; i <= NF; i++) {
            if ($i == "Failed:")  { f += $(i + 1) + 0 }
            if ($i == "Passed:")  { p += $(i + 1) + 0 }
            if ($i == "Skipped:") { s += $(i + 1) + 0 }
        }
    }
    END { printf "%d %d %d\n", p, f, s }' "$log")
rm -f "$log"

if [ "$code" -eq 0 ] && [ "$passed" -eq 0 ]; then
    echo "test.sh: no test ran" >&2
    code=1
fi
if [ "$code" -eq 0 ]; then
    echo "test.sh: all tests passed"
else
    echo "test.sh: tests FAILED (exit code $code)"
fi
echo "test.sh: ${passed} passed, ${failed} failed, ${skipped} skipped"
exit "$code"
