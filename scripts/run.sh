#!/usr/bin/env bash
# Sets up the machine and starts Feria on its embedded default. Arguments go to the app (try --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
args=("$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No hay pantalla (DISPLAY y WAYLAND_DISPLAY están vacíos): abre Feria en un escritorio, por «ssh -X» o en una pantalla virtual con «xvfb-run -a scripts/run.sh». Sigue un recorrido sin ventana." >&2
  args=(--tour "${args[@]}")
fi
exec dotnet run --project src/Feria.Desktop --no-restore -- "${args[@]}"
