#!/usr/bin/env bash
# Installs what the game and its tests need when it is missing. Argument: runtime | tests
set -euo pipefail
need=()
if ! command -v dotnet >/dev/null 2>&1; then
  echo "dotnet SDK 10 is required (https://dot.net); it is preinstalled on our machines." >&2
  exit 1
fi
# the window: GLFW's X11 libraries, Mesa's GL (software rendering where there is no GPU), a TTF font via fontconfig
want_pkgs=(libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libx11-xcb1 libxcursor1 libxext6 libxi6 libxinerama1
  libxrandr2 libxrender1 libxxf86vm1 fontconfig fonts-dejavu-core)
# window tests run the game under a virtual X server, drive it with xdotool and read the screen with xwd
if [ "${1:-runtime}" = tests ]; then want_pkgs+=(xvfb xdotool x11-apps); fi
for p in "${want_pkgs[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || need+=("$p")
done
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    sudo apt-get update -qq && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  fi
fi
