#!/usr/bin/env bash
# Builds self-contained packages a player unpacks and runs without the .NET SDK:
#   scripts/publish.sh [RID...]      (default: linux-x64 win-x64 osx-arm64)
# Each lands in dist/salvo-<RID>/ (the program, raylib's native library of that platform and the
# assets) and is packed as dist/salvo-<RID>.tar.gz (.zip for Windows when zip is installed).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

rids=("$@")
((${#rids[@]} > 0)) || rids=(linux-x64 win-x64 osx-arm64)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|linux-arm64|win-x64|osx-arm64|osx-x64) ;; *) echo "publish.sh: unknown platform '$rid'" >&2; exit 2 ;; esac
  out="dist/salvo-$rid"
  rm -rf "$out"
  dotnet publish src/Salvo.Desktop/Salvo.Desktop.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishSingleFile=false -p:DebugType=none -o "$out" </dev/null
  case "$rid" in
    win-*) lib="$out/raylib.dll" ;;
    osx-*) lib="$out/libraylib.dylib" ;;
    *) lib="$out/libraylib.so" ;;
  esac
  [[ -f "$lib" ]] || { echo "publish.sh: raylib's native library is missing from $out" >&2; exit 1; }
  [[ -f "$out/assets/Icon/salvo.png" && -f "$out/assets/Resources/Data.json" ]] || { echo "publish.sh: assets missing from $out" >&2; exit 1; }
  if [[ $rid == linux-* ]]; then
    # A launcher for the desktop's menus; Exec and Icon point into the unpacked folder (see the README).
    cat >"$out/salvo.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Salvo
Comment=Idle merge-and-defend cannon game
Exec=./Salvo
Path=.
Icon=assets/Icon/salvo.png
Terminal=false
Categories=Game;
DESKTOP
    chmod +x "$out/Salvo"
  fi
  if [[ $rid == win-* ]] && command -v zip >/dev/null 2>&1; then
    (cd dist && rm -f "salvo-$rid.zip" && zip -qr "salvo-$rid.zip" "salvo-$rid")
  else
    tar -C dist -czf "dist/salvo-$rid.tar.gz" "salvo-$rid"
  fi
  echo "publish.sh: $out"
done
