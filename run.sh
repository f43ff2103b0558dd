#!/usr/bin/env bash
# Starts the app in a window, or runs one of its command-line verbs. Arguments go to `uroflow`
# (for example: ./run.sh --device sim:bell, or ./run.sh analyze READOUT.bin --sw 2).
# Without a display the app itself says so and shows how to use a virtual one.
# The program is built (after the set-up check) only when a source changed since the last build; then this
# script's own process becomes the program, so no build host stays beside it.
set -euo pipefail
cd "$(dirname "$0")"
out=src/Tavrinox.Desktop/bin/Release/publish
stamp="$out/.built-from-sources"
changed() {
  [ ! -x "$out/uroflow" ] || [ ! -e "$stamp" ] && return 0
  [ -n "$(find src Directory.Build.props Directory.Packages.props global.json BannedSymbols.txt \
      \( -name bin -o -name obj \) -prune -o -newer "$stamp" -type f -print -quit)" ]
}
if changed; then
  ./scripts/setup.sh
  # Stamped with the time the build started: a source saved during the build counts as changed next time.
  mkdir -p "$out"
  touch "$stamp.next"
  # Ahead-of-time compiled (ReadyToRun) for this machine: the start-up no longer waits for the JIT.
  rid=$(dotnet --info | awk '$1 == "RID:" { print $2; exit }')
  dotnet publish src/Tavrinox.Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
    -o "$out" -nologo -v quiet >&2
  mv "$stamp.next" "$stamp"
fi
exec "$out/uroflow" "$@"
