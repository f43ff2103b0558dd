#!/usr/bin/env bash
# Installs what the app and its tests need and is not on the machine yet; a second run does nothing.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(xvfb xauth x11-utils xdotool imagemagick fonts-dejavu-core fonts-droid-fallback fonts-nanum fontconfig
          libgl1 libegl1 libasound2 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 chromium poppler-utils
          dbus-daemon)
# The report's download folder is the desktop's own.
packages+=(xdg-user-dirs)
# Voice start: the offline recogniser with its English model, and the synthesiser the tests speak the start words with.
packages+=(pocketsphinx pocketsphinx-en-us espeak-ng xdg-utils)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing Debian packages: ${missing[*]}"
  sudo_cmd=""
  [ "$(id -u)" -eq 0 ] || sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET SDK (version 10) is needed: https://dotnet.microsoft.com/download" >&2
  exit 1
fi
dotnet restore Tavrinox.slnx --verbosity quiet
