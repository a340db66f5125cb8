#!/usr/bin/env bash
# Runs the shell: installs what a machine without a screen lacks (Xvfb and the GL libraries), builds the
# desktop program and starts it. The program serves the sample updates of content/updates itself on the
# loopback address of content/settings.json, then opens the window and goes through the launch.
#
# Options go to the program (--frames N, --screenshot FILE, --data-dir DIR, --headless), plus:
#   --fresh   use a new, empty data folder (a first install); without it the data folder is kept, so a
#             second run finds everything up to date.
#   --returning-player
#             like --fresh, but the folder holds the update folder of an older release (".upd", version 2):
#             such a player also gets the second update stage (a first install skips it until it holds
#             second-stage content).
# A data folder made by --fresh or --returning-player is removed when the program ends. The build is skipped
# when the built program is newer than every source, project and content file.
# Environment: KQ_DEV_SERVER=off starts no update server (the launch shows the network-error dialog);
# KQ_DEV_SERVER_DELAY=N starts it after N seconds (the dialog shows, and its retry then works).
set -euo pipefail
cd "$(dirname "$0")"

args=()
headless=0
data=""
remove_data() {
  if [ -n "$data" ]; then rm -rf -- "$data"; fi
}
trap remove_data EXIT
# An interrupt reaches the program too (it quits cleanly); the script then leaves through its exit trap.
trap 'exit 130' INT
trap 'exit 143' TERM
for arg in "$@"; do
  case "$arg" in
    --fresh)
      remove_data
      data=$(mktemp -d -t kq-data-XXXXXX)
      echo "run.sh: fresh data folder $data"
      args+=(--data-dir "$data")
      ;;
    --returning-player)
      remove_data
      data=$(mktemp -d -t kq-data-XXXXXX)
      mkdir -p "$data/kq/.upd"
      echo 2 > "$data/kq/.upd/flist.txt"
      echo "run.sh: data folder of a player of an older release $data"
      args+=(--data-dir "$data")
      ;;
    --headless)
      headless=1
      args+=("$arg")
      ;;
    *) args+=("$arg") ;;
  esac
done

as_root() {
  if [ "$(id -u)" -eq 0 ]; then "$@"; else sudo "$@"; fi
}

# ldconfig lives in /sbin, which is not on every user's path.
has_gl() {
  { ldconfig -p 2>/dev/null || /sbin/ldconfig -p 2>/dev/null || true; } | grep -q 'libGL\.so\.1'
}

virtual_screen=0
if [ "$headless" -eq 0 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  virtual_screen=1
  if ! command -v Xvfb >/dev/null 2>&1 || ! command -v xvfb-run >/dev/null 2>&1 || ! has_gl; then
    echo "run.sh: no display; installing Xvfb and the GL libraries the window needs"
    export DEBIAN_FRONTEND=noninteractive
    as_root apt-get update -qq >/dev/null
    as_root apt-get install -y -qq xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 >/dev/null
  fi
fi

# The program is published with ReadyToRun code (compiled ahead for this processor), as a shipped program
# is, so it starts without the JIT's first pass over the engine and the shell.
case "$(uname -m)" in
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid=linux-x64 ;;
esac
program=build/desktop/kqshell.dll
# Anything the program is built from, newer than the program: bin/ and obj/ are build output, not sources.
changed() {
  [ ! -f "$program" ] && return 0
  [ -n "$(find src tools content Directory.Build.props Directory.Packages.props BannedSymbols.txt \
    \( -name bin -o -name obj \) -prune -o -newer "$program" -print -quit 2>/dev/null)" ]
}
if changed; then
  echo "run.sh: building the desktop program"
  dotnet publish src/Desktop/Desktop.csproj -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
    -o build/desktop -nologo -v quiet
  # A build that changes nothing leaves the program's time alone; touching it records that the sources were seen.
  touch "$program"
fi
# The program runs as a child (not exec), so the temporary data folder can be removed when it ends.
status=0
if [ "$virtual_screen" -eq 1 ]; then
  echo "run.sh: no display; the window opens on a virtual screen (xvfb-run)"
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$program" "${args[@]}" || status=$?
else
  dotnet "$program" "${args[@]}" || status=$?
fi
exit $status
