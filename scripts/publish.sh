#!/usr/bin/env bash
# Builds the program as one self-contained folder whose code, the runtime's included, is precompiled together
# (a composite ReadyToRun image): nothing of the game or the runtime's collections is compiled at start, so a short
# headless run starts about twice as fast as the framework-dependent build. Takes a minute; about 170 MB.
#   bash scripts/publish.sh [OUT]      (default OUT: out/carena; the program is OUT/carena)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-out/carena}"
rid="$(dotnet --info | sed -n 's/^ *RID: *//p' | head -n 1)"
rid="${rid:-linux-x64}"
dotnet publish src/Carena.Desktop -c Release -r "$rid" --self-contained \
  -p:ReadyToRunOnBuild=false -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true \
  -o "$out"
echo "Published to $out/carena"
