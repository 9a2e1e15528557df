#!/usr/bin/env bash
# Writes docs/script-api.md again from the host's script declarations ([ScriptVisible]).
set -euo pipefail
source "$(dirname "$0")/env.sh"
cd "$TESSEL_ROOT"
tessel_check_dotnet
tessel_luajit_preload
TESSEL_WRITE_SCRIPT_API=1 dotnet test tests/Tessel.Client.Tests -c Release -nologo -v quiet \
  --filter "FullyQualifiedName~ScriptSurfaceTests.The_checked_in_reference_is_current"
echo "docs/script-api.md written"
