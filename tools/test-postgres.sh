# Sourced by test.sh: starts a throw-away PostgreSQL cluster in a temporary folder, reachable only through a
# unix socket there, and exports its connection string as QUARROW_TEST_POSTGRES for the server's storage tests.
# PostgreSQL refuses to run as root, so as root the cluster belongs to the unprivileged user "nobody".

test_pg_dir=""
test_pg_bin=""
test_pg_as=()

start_test_postgres() {
    test_pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
    if [ -z "$test_pg_bin" ] && command -v pg_ctl >/dev/null 2>&1; then
        test_pg_bin=$(dirname "$(readlink -f "$(command -v pg_ctl)")")
    fi
    if [ -z "$test_pg_bin" ] || [ ! -x "$test_pg_bin/initdb" ] || [ ! -x "$test_pg_bin/pg_ctl" ]; then
        echo "test.sh: PostgreSQL (initdb, pg_ctl) is not installed: the PostgreSQL storage tests are SKIPPED"
        return 0
    fi
    test_pg_dir=$(mktemp -d "${TMPDIR:-/tmp}/quarrow-pg.XXXXXX")
    if [ "$(id -u)" -eq 0 ]; then
        chown nobody "$test_pg_dir"
        test_pg_as=(runuser -u nobody --)
    fi
    local port
    port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
    if ! "${test_pg_as[@]}" "$test_pg_bin/initdb" -D "$test_pg_dir/data" -U quarrow --auth=trust -E UTF8 --no-locale >"$test_pg_dir/initdb.log" 2>&1; then
        echo "test.sh: initdb failed (the PostgreSQL storage tests are SKIPPED):" >&2
        cat "$test_pg_dir/initdb.log" >&2
        rm -rf "$test_pg_dir"
        test_pg_dir=""
        return 0
    fi
    # No TCP at all: the socket lives in the cluster's own folder.
    if ! "${test_pg_as[@]}" "$test_pg_bin/pg_ctl" -D "$test_pg_dir/data" -l "$test_pg_dir/server.log" -w -t 60 \
        -o "-c listen_addresses= -k $test_pg_dir -p $port -c fsync=off" start >/dev/null; then
        echo "test.sh: PostgreSQL did not start (the PostgreSQL storage tests are SKIPPED):" >&2
        cat "$test_pg_dir/server.log" >&2
        rm -rf "$test_pg_dir"
        test_pg_dir=""
        return 0
    fi
    export QUARROW_TEST_POSTGRES="Host=$test_pg_dir;Port=$port;Username=quarrow;Database=postgres"
    echo "test.sh: started a throw-away PostgreSQL cluster ($("$test_pg_bin/postgres" --version 2>/dev/null || echo PostgreSQL))"
}

stop_test_postgres() {
    if [ -n "$test_pg_dir" ]; then
        "${test_pg_as[@]}" "$test_pg_bin/pg_ctl" -D "$test_pg_dir/data" -m immediate -w stop >/dev/null 2>&1 || true
        rm -rf "$test_pg_dir"
        test_pg_dir=""
    fi
}
