#!/usr/bin/env bash
# A throwaway PostgreSQL cluster on 127.0.0.1 for tests and benchmarks.
#   eval "$(scripts/postgres.sh start)"   starts one and prints the exports FERIA_TEST_POSTGRES (connection
#                                        string) and FERIA_TEST_POSTGRES_DIR (its folder)
#   scripts/postgres.sh stop DIR          stops it and deletes its folder
# Only loopback connections are accepted (trust authentication, so no password exists anywhere).
set -euo pipefail

bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
if [ -z "$bin" ]; then
  echo "PostgreSQL is not installed (Debian package postgresql)." >&2
  exit 1
fi

# The server refuses to run as root: run it as the postgres user then.
as_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

case "${1:-}" in
  start)
    dir=$(mktemp -d /tmp/feria-postgres.XXXXXX)
    chmod 755 "$dir"
    [ "$(id -u)" -eq 0 ] && chown postgres: "$dir"
    as_owner "$bin/initdb" -D "$dir/data" -U feria --auth=trust -E UTF8 --no-locale >"$dir/initdb.log" 2>&1
    for _ in $(seq 1 20); do
      port=$((20000 + RANDOM % 40000))
      (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null || break
    done
    as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 \
      -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c fsync=off -c synchronous_commit=off -c max_connections=300" \
      start >/dev/null
    echo "export FERIA_TEST_POSTGRES='Host=127.0.0.1;Port=$port;Username=feria;Database=postgres'"
    echo "export FERIA_TEST_POSTGRES_DIR='$dir'"
    ;;
  stop)
    dir=${2:?folder of the cluster}
    as_owner "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true
    rm -rf "$dir"
    ;;
  *)
    echo "usage: $0 start | stop DIR" >&2
    exit 2
    ;;
esac
