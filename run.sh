#!/usr/bin/env bash
# Starts the app in a window, or runs one of its command-line verbs. Arguments go to `uroflow`
# (for example: ./run.sh --device sim:bell, or ./run.sh analyze READOUT.bin --sw 2).
# Without a display the app itself says so and shows how to use a virtual one.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/setup.sh
exec dotnet run --project src/Tavrinox.Desktop -c Release -- "$@"
