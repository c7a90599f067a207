#!/usr/bin/env bash
# Runs every test of the solution. On a fresh Debian machine with the .NET SDK,
# run as root, it first installs what the tests need (a virtual X server for the
# end-to-end runs, and the libraries raylib opens at run time).
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."

# raylib's GLFW and audio backends dlopen these (ldd on libraylib.so shows only libc/libm);
# "a|b" means either package will do (b is the newer Debian name).
packages=(
  xvfb xauth xdotool openssl zbar-tools
  libgl1 libglx-mesa0 libgl1-mesa-dri libegl1
  libx11-6 libx11-xcb1 libxcursor1 libxrandr2 libxinerama1 libxi6 libxext6 libxrender1 libxxf86vm1
  "libasound2|libasound2t64"
  postgresql
  xclip xsel
  # xprop: the high-DPI window test sets the desktop's scale on its X server
  x11-utils
  # the balance simulator's plots draw their labels with a system font
  fontconfig fonts-dejavu-core
)

installed() {
  local alt
  IFS='|' read -ra alts <<<"$1"
  for alt in "${alts[@]}"; do
    if dpkg-query -W -f='${Status}' "$alt" 2>/dev/null | grep -q 'install ok installed'; then return 0; fi
  done
  return 1
}

if ! command -v dotnet >/dev/null 2>&1; then
  echo "test.sh: the .NET SDK (dotnet, version 10) is not installed." >&2
  echo "  See https://learn.microsoft.com/dotnet/core/install/linux-debian" >&2
  exit 1
fi

if command -v dpkg-query >/dev/null 2>&1; then
  missing=()
  for p in "${packages[@]}"; do installed "$p" || missing+=("${p%%|*}"); done
  if ((${#missing[@]} > 0)); then
    if [[ $(id -u) -eq 0 ]]; then
      echo "test.sh: installing ${missing[*]}"
      apt-get update
      DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends "${missing[@]}"
    else
      echo "test.sh: missing packages: ${missing[*]}" >&2
      echo "  Install them with:" >&2
      echo "  sudo apt-get update && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends ${missing[*]}" >&2
      echo "  (or run this script as root, which installs them)" >&2
      exit 1
    fi
  fi
else
  for c in Xvfb xauth xdotool openssl zbarimg; do
    command -v "$c" >/dev/null 2>&1 || { echo "test.sh: '$c' is missing and this is not a Debian system; install it by hand." >&2; exit 1; }
  done
fi

# The end-to-end tests start their own X server; never lean on the caller's.
unset DISPLAY WAYLAND_DISPLAY
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

rc=0
dotnet test Salvo.slnx -c Release "$@" </dev/null || rc=$?

# The services suite once more, on a real PostgreSQL started (and removed) just for it.
if [[ $rc -eq 0 ]]; then
  scripts/with-postgres.sh dotnet test tests/Salvo.Services.Tests -c Release --no-build "$@" </dev/null || rc=$?
fi

# The package a player downloads: built self-contained for Linux and started once without a window.
if [[ $rc -eq 0 ]]; then
  pkgdata=$(mktemp -d)
  if scripts/publish.sh linux-x64 </dev/null \
    && dist/salvo-linux-x64/Salvo --headless --frames 120 --fixed-dt 0.05 --data-dir "$pkgdata" </dev/null \
    && [[ -s "$pkgdata/SaveData" ]]; then
    echo "test.sh: the linux-x64 package starts"
  else
    echo "test.sh: the linux-x64 package did not build or start" >&2
    rc=1
  fi
  rm -rf "$pkgdata"
fi

if [[ $rc -eq 0 ]]; then
  echo "test.sh: all tests passed"
else
  echo "test.sh: tests FAILED (dotnet test exit code $rc)" >&2
fi
exit "$rc"
