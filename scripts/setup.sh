#!/usr/bin/env bash
# Installs what Feria needs on a Debian machine that has the .NET SDK, then restores the solution.
# Safe to run again: it installs only what is missing.
set -euo pipefail
cd "$(dirname "$0")/.."

if ! command -v dotnet >/dev/null 2>&1; then
  echo "Feria needs the .NET 10 SDK (dotnet) on the PATH." >&2
  exit 1
fi

# System packages the app and its tests use: the window's X11 and software GL, a virtual display for tests,
# PostgreSQL for the tests of several server instances on one store, libgtk-3-0, which the native OpenCV
# library links against, Chromium, the browser the web console's tests drive, and zxing-cpp with the compiler
# that builds the code reader's native library over it.
apt_packages=(xvfb xauth libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 postgresql libgtk-3-0 chromium libzxing-dev g++)
missing=()
for pkg in "${apt_packages[@]}"; do
  dpkg -s "$pkg" >/dev/null 2>&1 || missing+=("$pkg")
done
if ((${#missing[@]})); then
  echo "Installing system packages: ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

dotnet restore Feria.slnx --nologo -v quiet
