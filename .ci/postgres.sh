#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the backend's tests and benchmark: in a temporary folder, run by an
# unprivileged user, listening on a free port of 127.0.0.1 only.
#   source .ci/postgres.sh; postgres_start [--durable]; ...; postgres_stop
# postgres_start exports SPINFORM_TEST_POSTGRES (a connection string) or prints one line saying why not.
# Without --durable the cluster skips fsync: its data is thrown away anyway, and the tests run faster.

postgres_start() {
    local durable=0
    [ "${1:-}" = "--durable" ] && durable=1
    local bin
    bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
    if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
        echo "PostgreSQL is not installed: the backend's PostgreSQL tests skip" >&2
        return 0
    fi
    local user=postgres
    id -u "$user" >/dev/null 2>&1 || user=nobody
    local run=()
    if [ "$(id -u)" -eq 0 ]; then
        run=(runuser -u "$user" --)
    fi
    PG_DIR=$(mktemp -d /tmp/spinform-pg.XXXXXX)
    chmod 700 "$PG_DIR"
    [ "$(id -u)" -eq 0 ] && chown "$user" "$PG_DIR"
    if ! "${run[@]}" "$bin/initdb" -D "$PG_DIR/data" -U postgres -A trust -E UTF8 --no-locale >"$PG_DIR/initdb.log" 2>&1; then
        echo "PostgreSQL cluster could not be made (see $PG_DIR/initdb.log): the backend's PostgreSQL tests skip" >&2
        return 0
    fi
    local options="-c listen_addresses=127.0.0.1 -c unix_socket_directories=$PG_DIR -c max_connections=400"
    [ "$durable" -eq 0 ] && options="$options -c fsync=off -c synchronous_commit=off -c full_page_writes=off"
    local port tries
    for tries in 1 2 3 4 5; do
        port=$((20000 + RANDOM % 40000))
        if "${run[@]}" "$bin/pg_ctl" -D "$PG_DIR/data" -l "$PG_DIR/server.log" -w -t 60 -o "-p $port $options" start >/dev/null 2>&1; then
            PG_BIN=$bin PG_USER=$user
            export SPINFORM_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres"
            echo "PostgreSQL $("$bin/postgres" --version | awk '{print $3}') on 127.0.0.1:$port in $PG_DIR"
            return 0
        fi
    done
    echo "PostgreSQL did not start (see $PG_DIR/server.log): the backend's PostgreSQL tests skip" >&2
    return 0
}

postgres_stop() {
    [ -n "${PG_DIR:-}" ] || return 0
    if [ -n "${PG_BIN:-}" ]; then
        local run=()
        [ "$(id -u)" -eq 0 ] && run=(runuser -u "$PG_USER" --)
        "${run[@]}" "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -m fast -w stop >/dev/null 2>&1 || true
    fi
    rm -rf "$PG_DIR"
    unset PG_DIR PG_BIN PG_USER SPINFORM_TEST_POSTGRES
}
