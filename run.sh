#!/usr/bin/env bash
# Installs what is missing, builds, and runs the client. Arguments go to the client (see README).
set -euo pipefail
source "$(dirname "$0")/scripts/env.sh"
cd "$TESSEL_ROOT"
tessel_install_packages
for a in "$@"; do
  # The development mode is the demo folder played as it stands, with live reload: `tessel run demo`.
  if [ "$a" = "--debug" ]; then
    args=()
    for b in "$@"; do [ "$b" != "--debug" ] && args+=("$b"); done
    exec "$TESSEL_ROOT/tessel" run demo "${args[@]}"
  fi
done
tessel_build_if_changed src/Tessel.Desktop/Tessel.Desktop.csproj src/Tessel.Desktop/bin/Release/net10.0/.tessel-built \
  src demo Directory.Build.props
tessel_luajit_preload
# The demo runs as a released client (extraction, hot update, script packs) on the content the build made.
mode=(--release)
for a in "$@"; do [ "$a" = "--release" ] && mode=(); done
exec dotnet src/Tessel.Desktop/bin/Release/net10.0/tessel-client.dll "${mode[@]}" "$@"
