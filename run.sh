#!/usr/bin/env bash
# Plays the demo in a window. Extra arguments go to the host (see README.md). With --built it plays built content:
# the demo content built into bundles, served over HTTP by the content tool, with the catalog updated at start.
set -euo pipefail
cd "$(dirname "$0")"
built=0
args=()
for arg in "$@"; do
  if [ "$arg" = --built ]; then built=1; else args+=("$arg"); fi
done
set -- ${args[@]+"${args[@]}"}
# The window needs OpenGL and the X libraries that the graphics library loads; lua-socket serves socket.core and mime.core.
scripts/ensure-packages.sh libluajit-5.1-2 libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 \
  libfreetype6 fonts-wqy-microhei lua-socket
# One build of the game and its server, skipped when no source changed since the last good one (a warm start is
# then quick); quiet when it works, its messages when it does not.
stamp=src/Game/obj/run.stamp
changed() {
  [ ! -f "$stamp" ] && return 0
  [ -n "$(find src tools content/Assets/Libraries/LuaScripts_64/Base Directory.Build.props Directory.Packages.props \
    Game.slnx BannedSymbols.txt scripts/run.slnf \( -name bin -o -name obj \) -prune -o -newer "$stamp" -type f -print -quit)" ]
}
if changed; then
  # Stamped with the time the build started, so a file saved during the build makes the next start build again.
  mkdir -p "$(dirname "$stamp")"
  touch "$stamp.new"
  if ! build=$(dotnet build scripts/run.slnf -c Release -v quiet -nologo 2>&1); then
    echo "$build" >&2
    exit 1
  fi
  mv "$stamp.new" "$stamp"
fi
# The demo's game server on its port, beside the game, so that its networking works out of the box.
tools/GameServer/bin/Release/net10.0/GameServer --port 7777 --http-port 7780 --settings content/settings.json &
server=$!
trap 'kill "$server" 2>/dev/null || true' EXIT
export LD_PRELOAD="$(scripts/luajit-path.sh)${LD_PRELOAD:+:$LD_PRELOAD}"
if [ "$built" = 1 ]; then
  # out/content/served is rebuilt every time (an unchanged build writes nothing) and served on 127.0.0.1:7790; the
  # game plays out/content/shipped, the first build kept as it was, so content changed since then arrives as an update.
  tool="dotnet tools/ContentTool/bin/Release/net10.0/ContentTool.dll"
  $tool build content out/content/served --settings content/settings.json --default gzip \
    --processor Assets/Libraries=aes --processor Assets/Models=aes-seek --processor Assets/Sounds=mask
  [ -d out/content/shipped ] || cp -r out/content/served out/content/shipped
  $tool serve out/content/served --port 7790 >/dev/null &
  content_server=$!
  for _ in $(seq 50); do (exec 3<>/dev/tcp/127.0.0.1/7790) 2>/dev/null && break; sleep 0.1; done
  trap 'kill "$server" "$content_server" 2>/dev/null || true' EXIT
  export GAME_SETTINGS__content__server=http://127.0.0.1:7790/
  src/Game/bin/Release/net10.0/game --content out/content/shipped --settings content/settings.json "$@"
  exit
fi
# The demo content unless the arguments name other content.
case " $* " in
  *" --content "*) src/Game/bin/Release/net10.0/game "$@" ;;
  *) src/Game/bin/Release/net10.0/game --content content "$@" ;;
esac
