# Sourced by run.sh and test.sh: installs Debian packages that are missing, as root or through sudo.
need_packages() {
  local missing=()
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null; then sudo="sudo"; else
      echo "Missing packages: ${missing[*]}. Install them as root (apt-get install ${missing[*]})." >&2; return 1
    fi
  fi
  echo "Installing: ${missing[*]}"
  # The package lists of a fresh machine may be empty or stale: refresh once.
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
}

# What the window, OpenCV's native library and the fonts need on a bare machine.
APP_PACKAGES=(libgl1 libgl1-mesa-dri libegl1 libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  libgtk-3-0 fonts-dejavu-core xdg-utils ca-certificates)

need_dotnet() {
  if ! command -v dotnet >/dev/null; then
    echo "The .NET 10 SDK is needed (dotnet on PATH)." >&2; return 1
  fi
}
