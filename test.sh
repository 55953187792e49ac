#!/usr/bin/env bash
# Runs the whole test suite. Window tests need a display: under CI they run inside xvfb-run.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# The interoperability tests talk to the reference JavaScript Socket.IO peers.
if command -v npm >/dev/null 2>&1 && [ ! -d tests/interop/node_modules ]; then
  (cd tests/interop && npm ci --no-audit --no-fund --silent) || echo "warning: npm install failed; interoperability tests will be skipped"
fi
# Tests never touch the user's own preferences, secrets or server database.
export XDG_CONFIG_HOME="$(mktemp -d)/config" XDG_DATA_HOME="$(mktemp -d)/data"
# Sound is not needed for tests; OpenAL's null driver gives a device that plays nowhere.
export ALSOFT_DRIVERS=${ALSOFT_DRIVERS:-null}
run() { dotnet test Ludo.slnx -c Release --nologo "$@"; }
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x720x24" bash -c "$(declare -f run); run $*"
else
  run "$@"
fi
