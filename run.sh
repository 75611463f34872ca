#!/usr/bin/env bash
# Plays the demo in a window. Extra arguments go to the host (see README.md).
set -euo pipefail
cd "$(dirname "$0")"
scripts/ensure-packages.sh libluajit-5.1-2
# Quiet when the build works; its messages when it does not.
if ! build=$(dotnet build src/Game/Game.csproj -c Release -v quiet -nologo 2>&1); then
  echo "$build" >&2
  exit 1
fi
export LD_PRELOAD="$(scripts/luajit-path.sh)${LD_PRELOAD:+:$LD_PRELOAD}"
# The demo content unless the arguments name other content.
case " $* " in
  *" --content "*) exec src/Game/bin/Release/net10.0/game "$@" ;;
  *) exec src/Game/bin/Release/net10.0/game --content content "$@" ;;
esac
