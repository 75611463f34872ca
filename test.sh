#!/usr/bin/env bash
# Runs every test (window tests under a virtual display), then each benchmark once at a small size.
set -euo pipefail
cd "$(dirname "$0")"
# The window tests draw through Mesa under a virtual display; iconv and openssl are the GBK and AES peers; gzip and python3 (its http.server) the bundle and HTTP peers.
scripts/ensure-packages.sh libluajit-5.1-2 libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 \
  libfreetype6 fonts-wqy-microhei lua-socket xvfb xauth libc-bin openssl gzip python3
export LD_PRELOAD="$(scripts/luajit-path.sh)${LD_PRELOAD:+:$LD_PRELOAD}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build Game.slnx -c Release -nologo -v quiet
# The code style of .editorconfig: `dotnet format Game.slnx` fixes what this finds.
if ! dotnet format Game.slnx --verify-no-changes --no-restore -v quiet; then
  echo "format: files drift from .editorconfig; run: dotnet format Game.slnx" >&2
  exit 1
fi
log=$(mktemp)
set +e
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test Game.slnx -c Release --no-build -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "tests: $passed passed, $failed failed, $skipped skipped"
[ "$status" -eq 0 ] || exit "$status"

# The binding layer's tests once more in a debug build, whose stack guards check every callback and entry point.
dotnet build tests/Scripting.Tests -c Debug -nologo -v quiet
dotnet test tests/Scripting.Tests -c Debug --no-build -nologo

# The demo's own script tests (content/Tests), each in a game of its own.
src/Game/bin/Release/net10.0/game --test content

dotnet bench/bin/Release/net10.0/Bench.dll --quick
