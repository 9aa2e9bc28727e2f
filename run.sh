#!/usr/bin/env bash
# Runs the game; installs the .NET SDK's missing pieces first on a fresh Debian machine.
# The game is published ahead-of-time compiled (ReadyToRun) into out/game, with the .NET runtime's libraries in one
# composite image (self-contained): calls across the game's assemblies, Jitter2 and the libraries inline there, so
# it starts faster and plays its first seconds in better code while the runtime optimises the hot methods. Where
# that cannot be made (no ReadyToRun compiler for this machine), it runs from a plain build.
set -euo pipefail
cd "$(dirname "$0")"
bash .ci/install.sh runtime
case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64 | arm64) rid=linux-arm64 ;;
  *) rid="" ;;
esac
log=$(mktemp)
trap 'rm -f "$log"' EXIT
if [ -n "$rid" ] && dotnet publish src/Luggage -c Release -r "$rid" --self-contained true \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o out/game -nologo -v q >"$log" 2>&1; then
  rm -f "$log"
  exec dotnet out/game/Luggage.dll "$@"
fi
echo "ReadyToRun publish failed, running from a plain build:" >&2
grep -E 'error' "$log" | sort -u | head -5 >&2 || true
exec dotnet run --project src/Luggage -c Release -- "$@"
