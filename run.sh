#!/usr/bin/env bash
# Plays the demo in a window. Extra arguments go to the host (see README.md).
set -euo pipefail
cd "$(dirname "$0")"
scripts/ensure-packages.sh libluajit-5.1-2
dotnet build src/Game/Game.csproj -c Release -v quiet -nologo >/dev/null
export LD_PRELOAD="$(scripts/luajit-path.sh)${LD_PRELOAD:+:$LD_PRELOAD}"
exec src/Game/bin/Release/net10.0/game --content content "$@"
