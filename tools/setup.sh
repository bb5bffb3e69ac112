# Shared by ./play, ./test and ./bench: finds what they need, and on Debian installs what is missing.
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

if ! command -v dotnet >/dev/null; then
  echo "Tarnby needs the .NET 10 SDK, and dotnet is not on the PATH." >&2
  exit 1
fi

# need PACKAGE...: Debian packages. Other systems are only told their names.
need() {
  [ "$(uname)" = Linux ] || return 0
  if ! command -v apt-get >/dev/null; then
    echo "Make sure that your system has its equivalents of: $*" >&2
    return 0
  fi
  local package missing=() as_root=()
  for package; do
    dpkg-query -W -f '${Status}' "$package" 2>/dev/null | grep -q 'ok installed' || missing+=("$package")
  done
  [ ${#missing[@]} -gt 0 ] || return 0
  echo "Installing ${missing[*]}" >&2
  [ "$(id -u)" = 0 ] || as_root=(sudo)
  if ! { "${as_root[@]}" apt-get update -qq &&
    "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}"; } >/dev/null; then
    echo "Could not install ${missing[*]}. Please install them and try again." >&2
    exit 1
  fi
}

need_game_packages() {
  need libfontconfig1 fonts-noto-core fonts-noto-cjk libx11-6 libxext6 libgl1 libegl1 libgl1-mesa-dri "$@"
}

# build PROJECT [OPTION...]: quiet unless it fails.
build() {
  local output
  output=$(dotnet build "$@" -v quiet 2>&1) || {
    echo "$output" >&2
    exit 1
  }
}
