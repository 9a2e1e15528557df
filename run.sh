#!/usr/bin/env bash
# Installs what is missing, builds, and runs the client. Arguments go to the client (see README).
set -euo pipefail
source "$(dirname "$0")/scripts/env.sh"
cd "$TESSEL_ROOT"
tessel_install_packages
tessel_build_if_changed src/Tessel.Desktop/Tessel.Desktop.csproj src/Tessel.Desktop/bin/Release/net10.0/.tessel-built \
  src demo Directory.Build.props
tessel_luajit_preload
# The demo runs as a released client (extraction, hot update, script packs) unless --debug asks for the
# development mode, in which scripts and assets come straight from the package folder.
args=()
mode=(--release)
for a in "$@"; do
  if [ "$a" = "--debug" ]; then mode=(); else args+=("$a"); fi
done
for a in "${args[@]}"; do [ "$a" = "--release" ] && mode=(); done
exec dotnet src/Tessel.Desktop/bin/Release/net10.0/tessel-client.dll "${mode[@]}" "${args[@]}"
