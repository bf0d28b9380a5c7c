#!/usr/bin/env bash
# The content server under sustained load, apart from the test command: a minute at the exchange benchmark's rate,
# then a long soak. Each run prints its rate, errors, p50/p99 and the server's memory, and fails on any failed
# exchange or a growing GC heap.
#   scripts/soak.sh [LONG_SECONDS] [RATE] [STORE]   defaults: 600 s, 20000 exchanges/s, sqlite (or postgres)
set -uo pipefail
cd "$(dirname "$0")/.."
long=${1:-600}
rate=${2:-20000}
store=${3:-sqlite}

bash scripts/setup.sh || exit 1
if [ "$store" = postgres ] && [ -z "${FERIA_TEST_POSTGRES:-}" ]; then
  eval "$(bash scripts/postgres.sh start)" || exit 1
  trap 'bash scripts/postgres.sh stop "$FERIA_TEST_POSTGRES_DIR"' EXIT
fi
dotnet build -c Release bench/Feria.Bench --nologo -v quiet || exit 1
bench=bench/Feria.Bench/bin/Release/net10.0/Feria.Bench.dll

status=0
for seconds in 60 "$long"; do
  echo "== $seconds s at $rate exchanges/s on $store"
  dotnet "$bench" server-soak "$store" "$seconds" "$rate" 2>&1 | grep -E '^(store=|memory|too short|first error)' || status=1
  [ "${PIPESTATUS[0]}" -eq 0 ] || status=1
done
exit "$status"
