#!/usr/bin/env bash
# Installs what is missing, builds, and runs every test. Extra arguments go to `dotnet test`.
set -euo pipefail
source "$(dirname "$0")/scripts/env.sh"
cd "$TESSEL_ROOT"
tessel_install_packages
tessel_check_dotnet
dotnet build Tessel.sln -c Release -nologo -v quiet -clp:ErrorsOnly -clp:NoSummary
tessel_luajit_preload
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  # The window tests need an X server; a private one is started for the run.
  # -noreset: the server would otherwise reset whenever its last window closed, refusing the next test's window meanwhile.
  runner=(xvfb-run -a -s "-screen 0 1280x720x24 -noreset")
fi
set +e
"${runner[@]}" dotnet test Tessel.sln -c Release --no-build -nologo \
  --logger "console;verbosity=normal" --logger "trx;LogFilePrefix=results" --results-directory TestResults "$@" \
  | tee TestResults.log | grep -vE '^\s+Passed ' 
rc=${PIPESTATUS[0]}
set -e
python3 - <<'PY' || true
import glob, re
p = f = s = 0
for path in glob.glob("TestResults/*.trx"):
    t = open(path, encoding="utf-8").read()
    m = re.search(r'<Counters[^>]*\bpassed="(\d+)"[^>]*\bfailed="(\d+)"', t)
    if m: p += int(m.group(1)); f += int(m.group(2))
    m = re.search(r'<Counters[^>]*\bnotExecuted="(\d+)"', t)
    if m: s += int(m.group(1))
print(f"{p} passed, {f} failed, {s} skipped")
PY
rm -rf TestResults
exit "$rc"
