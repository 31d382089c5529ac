# Shared by ./run and ./test: installs what is missing (idempotent, quick when all is there).
# shellcheck shell=bash

# Native packages: Xvfb for a virtual screen, Mesa for GL, CJK and Latin fonts, fontconfig for
# font fallback, nginx for the static-server test, GTK 3 that the OpenCV tracking backend links against;
# cmake, gcc and FFmpeg's development files for the media shim, the ffmpeg tool for sample videos;
# dpkg-dev for the release package's dependencies (dpkg-shlibdeps);
# xdotool for synthetic clicks and key taps in the window tests; PulseAudio for the null sound device the playback
# benchmark starts; g++ and Draco's development files for the Draco shim, libmeshoptimizer for meshopt decoding, and the
# compressing tools (gltfpack, draco_transcoder) the tests make compressed copies with.
SHOWROOM_APT_PACKAGES=(xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 fontconfig fonts-noto-cjk fonts-dejavu-core nginx-light libgtk-3-0
  cmake gcc libc6-dev pkg-config dpkg-dev libavformat-dev libavcodec-dev libswscale-dev libswresample-dev libavutil-dev ffmpeg xdotool pulseaudio gltfpack assimp-utils
  g++ libdraco-dev libdraco7 draco libmeshoptimizer-dev libmeshoptimizer2d)

showroom_install_apt() {
  local missing=()
  for p in "${SHOWROOM_APT_PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  local sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  echo "Installing: ${missing[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
}

showroom_check_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET 10 SDK is needed (dotnet on PATH)." >&2
    exit 1
  fi
}

# Starts Xvfb on a free display when there is none, and exports DISPLAY.
showroom_ensure_display() {
  [ -n "${DISPLAY:-}" ] && return 0
  local n=90
  while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 1920x2400x24 -nolisten tcp >/dev/null 2>&1 &
  SHOWROOM_XVFB_PID=$!
  for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
  export DISPLAY=":$n"
  trap 'kill "$SHOWROOM_XVFB_PID" 2>/dev/null' EXIT
}
