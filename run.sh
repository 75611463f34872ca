#!/usr/bin/env bash
# Plays the demo in a window. Extra arguments go to the host (see README.md).
set -euo pipefail
cd "$(dirname "$0")"
# The window needs OpenGL and the X libraries that the graphics library loads.
scripts/ensure-packages.sh libluajit-5.1-2 libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
# Quiet when the build works; its messages when it does not.
for project in src/Game/Game.csproj tools/GameServer/GameServer.csproj; do
  if ! build=$(dotnet build "$project" -c Release -v quiet -nologo 2>&1); then
    echo "$build" >&2
    exit 1
  fi
done
# The demo's game server on its port, beside the game, so that its networking works out of the box.
tools/GameServer/bin/Release/net10.0/GameServer --port 7777 --settings content/settings.json &
server=$!
trap 'kill "$server" 2>/dev/null || true' EXIT
export LD_PRELOAD="$(scripts/luajit-path.sh)${LD_PRELOAD:+:$LD_PRELOAD}"
# The demo content unless the arguments name other content.
case " $* " in
  *" --content "*) src/Game/bin/Release/net10.0/game "$@" ;;
  *) src/Game/bin/Release/net10.0/game --content content "$@" ;;
esac
