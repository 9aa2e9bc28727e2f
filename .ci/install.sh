#!/usr/bin/env bash
# Installs what the game and its tests need when it is missing. Argument: runtime | tests | headless
# Each need is checked where it lives (the library in the linker's cache, the program on PATH), not in a package
# database: a machine that has everything skips the package step whatever its package manager. What is missing
# comes from apt-get where there is one; elsewhere one line says what to install, and the script exits 1.
set -euo pipefail
what=${1:-runtime}
if ! command -v dotnet >/dev/null 2>&1; then
  echo "dotnet SDK 10 is required (https://dot.net); it is preinstalled on our machines." >&2
  exit 1
fi
# macOS and Windows: raylib's library comes with the game, OpenGL and fonts with the system
[ "$(uname -s)" = Linux ] || exit 0
[ "$what" = headless ] && exit 0

# need: "kind name debian-package"; kinds: lib (a shared library), dri (a Mesa driver), cmd (a program), font
needs=(
  "lib libGL.so.1 libgl1" "lib libGLX_mesa.so.0 libglx-mesa0" "dri swrast_dri.so libgl1-mesa-dri"
  "lib libX11.so.6 libx11-6" "lib libX11-xcb.so.1 libx11-xcb1" "lib libXcursor.so.1 libxcursor1"
  "lib libXext.so.6 libxext6" "lib libXi.so.6 libxi6" "lib libXinerama.so.1 libxinerama1"
  "lib libXrandr.so.2 libxrandr2" "lib libXrender.so.1 libxrender1" "lib libXxf86vm.so.1 libxxf86vm1"
  "cmd fc-match fontconfig" "font sans-serif fonts-dejavu-core"
)
# window tests run the game under a virtual X server, drive it with xdotool and read the screen and the window
if [ "$what" = tests ]; then needs+=("cmd Xvfb xvfb" "cmd xdotool xdotool" "cmd xwd x11-apps" "cmd xprop x11-utils"); fi

case "$(uname -m)" in
  x86_64) arch=x86-64 ;;
  aarch64) arch=AArch64 ;;
  *) arch="" ;;
esac
ldconfig=$(command -v ldconfig || echo /sbin/ldconfig)

have() {
  local kind=$1 name=$2
  case $kind in
    # the last grep reads to the end: one that stopped at the first match (-q) would break the pipe of those before
    # it, which pipefail reports as a missing library whenever they had not finished writing
    lib) "$ldconfig" -p 2>/dev/null | grep -F " => " | grep -F "$arch" | grep -E "^[[:space:]]+${name//./\\.} " >/dev/null ;;
    dri)
      local d
      for d in ${LIBGL_DRIVERS_PATH:+${LIBGL_DRIVERS_PATH//:/ }} /usr/lib/*/dri /usr/lib64/dri /usr/lib/dri /usr/local/lib/dri; do
        [ -e "$d/$name" ] && return 0
      done
      return 1 ;;
    cmd) command -v "$name" >/dev/null 2>&1 ;;
    font)
      local f
      f=$(fc-match -f '%{file}' "$name" 2>/dev/null) || return 1
      [ -f "$f" ] && case $f in *.ttf | *.otf | *.TTF | *.OTF) true ;; *) false ;; esac ;;
  esac
}

missing() {
  names=() pkgs=()
  local n kind name pkg
  for n in "${needs[@]}"; do
    read -r kind name pkg <<<"$n"
    if ! have "$kind" "$name"; then
      names+=("$name")
      pkgs+=("$pkg")
    fi
  done
}

missing
[ ${#names[@]} -eq 0 ] && exit 0

if ! command -v apt-get >/dev/null 2>&1; then
  echo "missing for the game's window: ${names[*]} (Debian's packages: ${pkgs[*]}); no apt-get here: install them with this system's package manager, or run with --headless" >&2
  exit 1
fi
sudo=()
if [ "$(id -u)" != 0 ]; then
  if ! command -v sudo >/dev/null 2>&1; then
    echo "missing for the game's window: ${names[*]}; as root: apt-get install ${pkgs[*]}" >&2
    exit 1
  fi
  sudo=(sudo)
fi
"${sudo[@]}" apt-get update -qq
"${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${pkgs[@]}" >/dev/null
missing
if [ ${#names[@]} -gt 0 ]; then
  echo "still missing after apt-get install: ${names[*]}" >&2
  exit 1
fi
