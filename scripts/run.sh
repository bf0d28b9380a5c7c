#!/usr/bin/env bash
# Sets up the machine and starts Feria on its embedded default. Arguments go to the app (try --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
args=("$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "Sin pantalla (DISPLAY vacío): Feria corre sin ventana durante unos segundos." >&2
  args=(--headless "${args[@]}")
fi
exec dotnet run --project src/Feria.Desktop --no-restore -- "${args[@]}"
