#!/usr/bin/env bash
# Builds and starts the app. Arguments go to the app (a launch link first, then options; see README.md).
set -euo pipefail
cd "$(dirname "$0")"
. scripts/deps.sh
need_dotnet
need_packages "${APP_PACKAGES[@]}"
dotnet build src/Vastel.App/Vastel.App.csproj -c Release -nologo -v quiet -clp:ErrorsOnly
app=src/Vastel.App/bin/Release/net10.0/Vastel
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  # No desktop: still useful for --frames/--screenshot runs, on a virtual screen.
  need_packages xvfb xauth
  echo "No display found: running on a virtual screen (Xvfb)." >&2
  exec xvfb-run -a -s "-screen 0 1280x1280x24" "$app" "$@"
fi
exec "$app" "$@"
