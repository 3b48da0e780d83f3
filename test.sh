#!/usr/bin/env bash
# Installs and starts what the tests need (virtual screen, Mesa, GTK for OpenCV, PostgreSQL), then runs every test.
set -euo pipefail
cd "$(dirname "$0")"
. scripts/deps.sh
need_dotnet
need_packages "${APP_PACKAGES[@]}" xvfb xauth postgresql

work=$(mktemp -d -t vastel-test.XXXXXX)
# Every temporary file the tests make lands in the work folder, so a run leaves nothing behind on a machine
# that runs it again and again.
mkdir -m 1777 "$work/tmp"
export TMPDIR="$work/tmp"
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  [ -n "${PGBIN:-}" ] && [ -d "$work/pg" ] && run_pg "$PGBIN/pg_ctl" -D "$work/pg" -m immediate stop >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT

# Virtual screen for the window tests.
if [ -z "${VASTEL_KEEP_DISPLAY:-}" ]; then
  disp=":$(( 90 + RANDOM % 400 ))"
  Xvfb "$disp" -screen 0 1280x1280x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
  pids+=($!)
  export DISPLAY="$disp"
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${disp#:}" ] && break; sleep 0.1; done
fi
export LIBGL_ALWAYS_SOFTWARE=1

# A throw-away PostgreSQL cluster; initdb refuses to run as root, so root hands it to the postgres user.
PGBIN=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
run_pg() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
if [ -n "$PGBIN" ]; then
  mkdir -p "$work/pg" "$work/pgsock"
  [ "$(id -u)" -eq 0 ] && chown postgres "$work/pg" "$work/pgsock" && chmod 755 "$work"
  pgport=$(( 20000 + RANDOM % 20000 ))
  pgpass=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
  printf '%s\n' "$pgpass" > "$work/pgpass"; chmod 644 "$work/pgpass"
  run_pg "$PGBIN/initdb" -D "$work/pg" -U vastel --pwfile="$work/pgpass" -A scram-sha-256 >/dev/null
  run_pg "$PGBIN/pg_ctl" -D "$work/pg" -o "-p $pgport -k $work/pgsock -c listen_addresses=127.0.0.1" -l "$work/pgsock/pg.log" -w start >/dev/null
  export VASTEL_TEST_POSTGRES="Host=127.0.0.1;Port=$pgport;Username=vastel;Password=$pgpass;Database=postgres"
else
  echo "PostgreSQL not found: its tests are skipped." >&2
fi

export VASTEL_DATA_DIR="$work/data"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Vastel.sln -c Release -nologo -v quiet -clp:ErrorsOnly
set +e
dotnet test Vastel.sln -c Release --no-build -nologo -v quiet --logger "console;verbosity=minimal" -- RunConfiguration.TreatNoTestsAsError=false 2>&1 | tee "$work/test.log"
rc=${PIPESTATUS[0]}
set -e
passed=$(grep -oE 'Passed: +[0-9]+' "$work/test.log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$work/test.log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$work/test.log" | awk '{s+=$2} END {print s+0}')
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$rc"
