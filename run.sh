#!/usr/bin/env bash
# Runs the game; first installs what the window needs where it is missing (.ci/install.sh; nothing for --headless).
# The game is published ahead-of-time compiled (ReadyToRun) into out/game, with the .NET runtime's libraries in one
# composite image (self-contained): calls across the game's assemblies, Jitter2 and the libraries inline there, so
# it starts faster and plays its first seconds in better code while the runtime optimises the hot methods. Where
# that cannot be made (no ReadyToRun compiler for this machine), it runs from a plain build.
set -euo pipefail
cd "$(dirname "$0")"
mode=runtime
for a in "$@"; do
  case $a in --headless | --help | -h | --version) mode=headless ;; esac
done
bash .ci/install.sh "$mode"

# the runtime identifier of this OS and CPU
case "$(uname -s)" in
  Linux) os=linux ;;
  Darwin) os=osx ;;
  MINGW* | MSYS* | CYGWIN*) os=win ;;
  *) os="" ;;
esac
case "$(uname -m)" in
  x86_64 | amd64) cpu=x64 ;;
  aarch64 | arm64) cpu=arm64 ;;
  *) cpu="" ;;
esac
# a shell under Rosetta reports x86_64 on an Apple CPU; Raylib-cs ships no raylib for Windows on Arm (x64 runs there)
if [ "$os" = osx ] && [ "$(sysctl -n sysctl.proc_translated 2>/dev/null || echo 0)" = 1 ]; then cpu=arm64; fi
if [ "$os" = win ]; then cpu=x64; fi
rid=""
if [ -n "$os" ] && [ -n "$cpu" ]; then rid=$os-$cpu; fi

log=$(mktemp)
trap 'rm -f "$log"' EXIT
if [ -n "$rid" ] && dotnet publish src/Luggage -c Release -r "$rid" --self-contained true \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o out/game -nologo -v q >"$log" 2>&1; then
  rm -f "$log"
  exec dotnet out/game/Luggage.dll "$@"
fi
echo "ReadyToRun publish${rid:+ for $rid} failed, running from a plain build:" >&2
grep -E 'error' "$log" | sort -u | head -5 >&2 || true
exec dotnet run --project src/Luggage -c Release -- "$@"
