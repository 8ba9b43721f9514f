#!/usr/bin/env bash
# Builds what we ship, self-contained (no .NET needed where it runs), into dist/:
#   korvas-VERSION-linux-x64.tar.gz          the game, with install.sh, a menu entry and the icon
#   korvas-VERSION-WINDOWS_RID.zip           the game for Windows
#   korvas-server-VERSION-linux-x64.tar.gz   the server, with an example settings file and a systemd unit
# Usage: packaging/package.sh [--out DIR] [--only game-linux|game-windows|server] [--windows-rid win-x86|win-x64]
# The Windows build is 32-bit by default: it runs on every x86 and x64 Windows, and its runtime packs
# are the ones the package registry here serves; give win-x64 where those are served too.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/dist"
only=""
windows_rid="${KORVAS_WINDOWS_RID:-win-x86}"
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
    --only) only="$2"; shift 2 ;;
    --windows-rid) windows_rid="$2"; shift 2 ;;
    -h|--help) sed -n '2,9p' "$0"; exit 0 ;;
    *) echo "package.sh: unknown argument '$1' (see --help)" >&2; exit 2 ;;
  esac
done
case "$only" in ""|game-linux|game-windows|server) ;; *) echo "package.sh: --only takes game-linux, game-windows or server" >&2; exit 2 ;; esac
case "$windows_rid" in win-x64|win-x86|win-arm64) ;; *) echo "package.sh: --windows-rid takes win-x64, win-x86 or win-arm64" >&2; exit 2 ;; esac

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
cd "$root"
version="$(dotnet msbuild src/Korvas.Desktop/Korvas.Desktop.csproj -getProperty:Version -nologo | tr -d '[:space:]')"
[ -n "$version" ] || { echo "package.sh: no version in src/Korvas.Desktop/Korvas.Desktop.csproj" >&2; exit 1; }
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

publish() { # project rid dir
  dotnet publish "$1" -c Release -r "$2" --self-contained -p:DebugType=none -p:DebugSymbols=false -o "$3" -nologo -v quiet
}

want() { [ -z "$only" ] || [ "$only" = "$1" ]; }

if want game-linux; then
  name="korvas-$version-linux-x64"
  dir="$work/$name"
  publish src/Korvas.Desktop/Korvas.Desktop.csproj linux-x64 "$dir/game"
  cp packaging/linux/korvas.desktop packaging/linux/install.sh packaging/linux/uninstall.sh "$dir/"
  mkdir -p "$dir/icons/256x256" "$dir/icons/48x48"
  cp packaging/linux/korvas.png "$dir/icons/256x256/korvas.png"
  convert packaging/linux/korvas.png -resize 48x48 "$dir/icons/48x48/korvas.png"
  chmod +x "$dir/install.sh" "$dir/uninstall.sh" "$dir/game/Korvas.Desktop"
  tar -C "$work" -czf "$out/$name.tar.gz" "$name"
  echo "$out/$name.tar.gz"
fi

if want game-windows; then
  name="korvas-$version-$windows_rid"
  publish src/Korvas.Desktop/Korvas.Desktop.csproj "$windows_rid" "$work/$name"
  (cd "$work" && rm -f "$out/$name.zip" && zip -qr "$out/$name.zip" "$name")
  echo "$out/$name.zip"
fi

if want server; then
  name="korvas-server-$version-linux-x64"
  dir="$work/$name"
  publish src/Korvas.Server/Korvas.Server.csproj linux-x64 "$dir"
  cp packaging/server/korvas-server.conf packaging/server/korvas-server.service "$dir/"
  chmod +x "$dir/Korvas.Server"
  tar -C "$work" -czf "$out/$name.tar.gz" "$name"
  echo "$out/$name.tar.gz"
fi
