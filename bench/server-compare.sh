#!/usr/bin/env bash
# The report endpoint side by side, alternating runs in one sitting: this server against the bare endpoint
# (bench/Quarrow.BareServer, SQLite), or against another build of the server (--before its Quarrow.Server.dll) on
# SQLite or PostgreSQL. Each side runs as its own process on loopback with the rate limits off; the same load client
# (tools/Quarrow.LoadTest --url) drives both. Prints each run's result line, then per pair the throughput ratio.
#
#   bench/server-compare.sh --pairs 5 --seconds 15                                   # SQLite: bare vs ours
#   bench/server-compare.sh --pairs 5 --before OLD/Quarrow.Server.dll --postgres "Host=…;Database=…"
set -euo pipefail
cd "$(dirname "$0")/.."

pairs=5 seconds=15 clients=32 postgres="" before=""
while [ $# -gt 0 ]; do
    case "$1" in
        --pairs) pairs=$2; shift 2 ;;
        --seconds) seconds=$2; shift 2 ;;
        --clients) clients=$2; shift 2 ;;
        --postgres) postgres=$2; shift 2 ;;
        --before) before=$2; shift 2 ;;
        *) echo "usage: $0 [--pairs N] [--seconds S] [--clients N] [--postgres CONNECTION-STRING] [--before PATH/Quarrow.Server.dll]" >&2; exit 2 ;;
    esac
done
if [ -z "$before" ] && [ -n "$postgres" ]; then
    echo "the bare endpoint is SQLite only: give --before with --postgres" >&2
    exit 2
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
for p in server/Quarrow.Server bench/Quarrow.BareServer tools/Quarrow.LoadTest; do
    dotnet build "$p" -c Release -nologo -v q >/dev/null
done
ours=server/Quarrow.Server/bin/Release/net10.0/Quarrow.Server.dll
bare=bench/Quarrow.BareServer/bin/Release/net10.0/Quarrow.BareServer.dll
load=tools/Quarrow.LoadTest/bin/Release/net10.0/Quarrow.LoadTest.dll
work=$(mktemp -d "${TMPDIR:-/tmp}/quarrow-compare.XXXXXX")
pid=""
cleanup() {
    if [ -n "$pid" ]; then kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; fi
    rm -rf "$work"
}
trap cleanup EXIT

free_port() { python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }

# run NAME: one load run against a fresh process of that side; prints its result line prefixed with the name.
run() {
    local name=$1 port dir
    port=$(free_port)
    dir="$work/$name-$RANDOM"
    mkdir -p "$dir"
    local count=(--sqlite "$dir/reports.db")
    case "$name" in
        bare) dotnet "$bare" --urls "http://127.0.0.1:$port" --db "$dir/reports.db" >"$dir/server.log" 2>&1 & ;;
        *)
            local dll=$ours
            [ "$name" = before ] && dll=$before
            local args=("$dll" "--Server:Urls=http://127.0.0.1:$port" "--Server:DataDir=$dir" --Server:RateLimits=off --Logging:LogLevel:Default=Warning)
            if [ -n "$postgres" ]; then args+=("--Server:Postgres=$postgres"); count=(--postgres "$postgres"); fi
            dotnet "${args[@]}" >"$dir/server.log" 2>&1 &
            ;;
    esac
    pid=$!
    for _ in $(seq 1 300); do
        curl -fs "http://127.0.0.1:$port/healthz" >/dev/null 2>&1 && break
        sleep 0.1
    done
    local line
    line=$(dotnet "$load" --url "http://127.0.0.1:$port" --clients "$clients" --seconds "$seconds" "${count[@]}" 2>&1 | grep '^result:' || echo "result: failed")
    kill "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    pid=""
    echo "$name ${line#result: }"
}

a=bare
[ -n "$before" ] && a=before
out="$work/runs.txt"
for i in $(seq 1 "$pairs"); do
    # Alternate which side goes first, so a drift in the machine's load falls on both.
    if [ $((i % 2)) -eq 1 ]; then run "$a" | tee -a "$out"; run ours | tee -a "$out"; else run ours | tee -a "$out"; run "$a" | tee -a "$out"; fi
done

awk -v a="$a" '
    function field(k,   i, kv) { for (i = 2; i <= NF; i++) { split($i, kv, "="); if (kv[1] == k) return kv[2] } return "" }
    { n[$1]++; r[$1, n[$1]] = field("per_second"); p99[$1, n[$1]] = field("p99_ms"); p50[$1, n[$1]] = field("p50_ms") }
    END {
        for (i = 1; i <= n["ours"] && i <= n[a]; i++) {
            ratio = r["ours", i] / r[a, i]
            printf "pair %d: %s %s/s p50 %s p99 %s ms, ours %s/s p50 %s p99 %s ms, ratio %.2f\n", i, a, r[a, i], p50[a, i], p99[a, i], r["ours", i], p50["ours", i], p99["ours", i], ratio
        }
    }' "$out"
