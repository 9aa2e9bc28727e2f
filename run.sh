#!/usr/bin/env bash
# Runs the game; installs the .NET SDK's missing pieces first on a fresh Debian machine.
set -euo pipefail
cd "$(dirname "$0")"
bash .ci/install.sh runtime
exec dotnet run --project src/Luggage -c Release -- "$@"
