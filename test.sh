#!/usr/bin/env bash
# Runs every test: installs Xvfb (for the window test) when missing, builds without warnings, and runs
# the test projects under a virtual screen with a hang time-out so a stuck routine fails instead of stalling.
set -euo pipefail
cd "$(dirname "$0")"
# The X test extension's library lets the window tests click as a user does.
has_xtest() {
  { ldconfig -p 2>/dev/null || /sbin/ldconfig -p 2>/dev/null || true; } | grep -q 'libXtst\.so\.6'
}
if ! command -v Xvfb >/dev/null 2>&1 || ! command -v xvfb-run >/dev/null 2>&1 || ! has_xtest; then
  echo "installing Xvfb, the X test extension and the GL libraries the window needs"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null
  apt-get install -y -qq xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxtst6 >/dev/null
fi
# ThreadChecks compiles the thread-affinity checks (Player.AssertMainThread) into this Release build, so the tests
# catch scene objects touched off the main thread without a second, Debug build (the benchmarks build without it).
dotnet build KqShell.sln -c Release -warnaserror -nologo -v quiet -p:ThreadChecks=true
status=0
passed=0
failed=0
skipped=0
log=$(mktemp)
for project in tests/*.Tests; do
  xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet test "$project" -c Release --no-build --nologo \
      --blame-hang-timeout 5m --logger "console;verbosity=minimal" 2>&1 | tee "$log" || status=1
  # The runner's own summary, e.g. "Passed!  - Failed: 0, Passed: 39, Skipped: 0, Total: 39".
  summary=$(grep -E '(Passed|Failed)!  - Failed: +[0-9]+, Passed: +[0-9]+, Skipped: +[0-9]+' "$log" | tail -n 1 || true)
  if [ -n "$summary" ]; then
    failed=$((failed + $(sed -E 's/.*Failed: +([0-9]+),.*/\1/' <<<"$summary")))
    passed=$((passed + $(sed -E 's/.*Passed: +([0-9]+),.*/\1/' <<<"$summary")))
    skipped=$((skipped + $(sed -E 's/.*Skipped: +([0-9]+),.*/\1/' <<<"$summary")))
  fi
done
rm -f "$log"
[ "$failed" -eq 0 ] || status=1
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
