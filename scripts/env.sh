# Shared set-up for run.sh, test.sh and ./tessel: Debian packages, the LuaJIT preload, the .NET restore.
# Sourced, not run.

TESSEL_ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
TESSEL_APT_PACKAGES=(
  luajit libluajit-5.1-2 libluajit-5.1-dev lua-cjson lua-lpeg lua-socket
  xvfb xauth libx11-6 libgl1 libxcursor1 libxi6 libxinerama1 libxrandr2
  # fonts-dejavu-core also has the Arabic letters and their presentation forms that right-to-left text is drawn with.
  fonts-dejavu-core fonts-noto-cjk ffmpeg protobuf-compiler curl gcc libxtst6 nginx
)

tessel_missing_packages() {
  # One dpkg-query for the whole list: a call per package costs more than the rest of a warm start.
  local installed
  installed="$(dpkg-query -W -f='${Package} ${Status}\n' "${TESSEL_APT_PACKAGES[@]}" 2>/dev/null | awk '/install ok installed/ {print $1}')"
  local missing=()
  for p in "${TESSEL_APT_PACKAGES[@]}"; do
    case $'\n'"$installed"$'\n' in *$'\n'"$p"$'\n'*) ;; *) missing+=("$p") ;; esac
  done
  echo "${missing[@]:-}"
}

tessel_install_packages() {
  local missing
  missing="$(tessel_missing_packages)"
  [ -z "$missing" ] && return 0
  if [ "$(id -u)" -ne 0 ]; then
    echo "Missing Debian packages: $missing" >&2
    echo "Install them with:" >&2
    echo "  sudo apt-get update && sudo apt-get install -y $missing" >&2
    return 1
  fi
  echo "Installing Debian packages: $missing" >&2
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >&2 || true
  # nginx is installed for the tests, which start their own on loopback: keep Debian from starting it as a system
  # service while it installs (a policy that refuses every start, as container images ship, left in place if present).
  local policy=/usr/sbin/policy-rc.d made=""
  if [ ! -e "$policy" ]; then printf '#!/bin/sh\nexit 101\n' > "$policy" && chmod +x "$policy" && made=1; fi
  local rc=0
  # shellcheck disable=SC2086
  apt-get install -y -qq --no-install-recommends $missing >&2 || rc=$?
  if [ -n "$made" ]; then rm -f "$policy"; fi
  return "$rc"
}

tessel_check_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET 10 SDK is needed (dotnet on PATH). On Debian: see https://learn.microsoft.com/dotnet/core/install/linux-debian" >&2
    return 1
  fi
}

# Builds a project unless its stamp is newer than every file the build reads (sources, demo content, build settings).
# A no-op `dotnet build` costs seconds; this check costs milliseconds. The stamp, not the output assembly, is compared,
# because msbuild leaves an unchanged assembly's time alone when a file that does not affect it was edited.
tessel_build_if_changed() {
  local project="$1" stamp="$2"; shift 2
  # .tessel folders hold what `tessel run` builds from a game folder (demo/ is one): never an input of these builds.
  if [ -f "$stamp" ] && [ -z "$(find "$@" \( -name bin -o -name obj -o -name .tessel \) -prune -o -type f -newer "$stamp" -print -quit 2>/dev/null)" ]; then
    return 0
  fi
  tessel_check_dotnet
  dotnet build "$project" -c Release -nologo -v quiet -clp:ErrorsOnly -clp:NoSummary >&2
  touch "$stamp"
}

# LuaJIT must be loaded into the process before the runtime starts: loaded late, the JIT can fail to
# get code memory near the library, and Debian's C modules look the Lua symbols up globally.
tessel_luajit_preload() {
  local lib
  for lib in /usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2 /usr/lib/aarch64-linux-gnu/libluajit-5.1.so.2 /usr/lib/libluajit-5.1.so.2; do
    if [ -e "$lib" ]; then
      case ":${LD_PRELOAD:-}:" in *":$lib:"*) ;; *) export LD_PRELOAD="${LD_PRELOAD:+$LD_PRELOAD:}$lib" ;; esac
      export TESSEL_LUAJIT="$lib"
      return 0
    fi
  done
  echo "warning: libluajit-5.1.so.2 not found; scripts will not run" >&2
}

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
