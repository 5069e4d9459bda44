#!/usr/bin/env bash
# Builds the game as one self-contained folder for 64-bit Linux: the runtime, the game's
# precompiled code, its resources and this folder's install script. The folder runs on a machine
# without .NET; copy it anywhere and run ./Vastrel, or ./install.sh to add it to the desktop.
#
#   deploy/publish.sh [OUTDIR]     (default: artifacts/vastrel-linux-x64)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-$root/artifacts/vastrel-linux-x64}

# Only a folder of an earlier build (or none) is replaced, never anything else.
if [ -e "$out" ]; then
  if [ -f "$out/Vastrel" ] || [ -z "$(ls -A "$out")" ]; then rm -rf "$out"
  else echo "publish: $out exists and is not a Vastrel build; pick another folder" >&2; exit 2; fi
fi

# The build's own intermediate folder keeps the checkout's bin/ and obj/ as they are.
build=$(mktemp -d)
trap 'rm -rf "$build"' EXIT
dotnet publish "$root/src/Vastrel" -c Release -r linux-x64 --self-contained -o "$out" \
  --artifacts-path "$build" -nologo -v quiet -clp:NoSummary
cp "$root/deploy/install.sh" "$out/install.sh"
chmod +x "$out/install.sh"
echo "publish: $out"
