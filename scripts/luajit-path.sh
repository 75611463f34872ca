#!/usr/bin/env bash
# Prints the path of LuaJIT's shared library. It is preloaded into every process that runs scripts, so
# that LuaJIT's machine code finds free memory within reach of the library before .NET reserves it.
set -euo pipefail
path=$(ldconfig -p 2>/dev/null | awk '/libluajit-5\.1\.so\.2 .*x86-64|libluajit-5\.1\.so\.2 .*AArch64/ {print $NF; exit}')
[ -n "$path" ] || path=$(ldconfig -p 2>/dev/null | awk '/libluajit-5\.1\.so\.2/ {print $NF; exit}')
[ -n "$path" ] || { echo "libluajit-5.1.so.2 not found" >&2; exit 1; }
echo "$path"
