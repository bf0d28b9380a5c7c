#!/usr/bin/env bash
# Sets up the machine and starts Feria on its embedded default. Arguments go to the app (try --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
exec dotnet run --project src/Feria.Desktop --no-restore -- "$@"
