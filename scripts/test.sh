#!/usr/bin/env bash
# Sets up the machine and runs every test of the solution; ends with one summary line.
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh || exit 1

log=$(mktemp)
# A throwaway PostgreSQL on loopback for the tests that need one; stopped on exit.
eval "$(bash scripts/postgres.sh start)" || echo "PostgreSQL did not start; its tests will fail." >&2
trap 'rm -f "$log"; [ -n "${FERIA_TEST_POSTGRES_DIR:-}" ] && bash scripts/postgres.sh stop "$FERIA_TEST_POSTGRES_DIR"' EXIT
dotnet test Feria.slnx --nologo --no-restore -v quiet --logger "console;verbosity=minimal" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# "Passed!  - Failed:     0, Passed:    12, Skipped:     0, Total:    12, ..." one line per test project
passed=$(grep -aoE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -aoE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -aoE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
# A test host that crashes reports no failure of its own: the count would read as a pass.
unfinished=""
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  unfinished="; the run did not finish (exit code $status): $(grep -acE 'Test host process crashed|test run was aborted' "$log") test host(s) stopped"
fi
echo "Tests: $passed passed, $failed failed, $skipped skipped$unfinished"
if [ "$status" -eq 0 ] && [ "$passed" -eq 0 ]; then
  echo "No test ran." >&2
  exit 1
fi
exit "$status"
