#!/usr/bin/env bash
# Runs every test of the solution on a machine that has only the .NET SDK: installs what is
# missing, starts throw-away services (virtual screen, PostgreSQL, sshd) on loopback, runs the tests,
# stops the services whatever happened, and prints "N passed, N failed[, N skipped]".
set -uo pipefail
cd "$(dirname "$0")"
root=$(pwd)

bash scripts/setup.sh || { echo "setup failed"; echo "0 passed, 1 failed"; exit 1; }

work=$(mktemp -d /tmp/parley-test.XXXXXX)
chmod 0755 "$work"
results="$work/results"
pids=()
cleanup() {
  [ -x scripts/pg-test.sh ] && [ -d "$work/pg" ] && bash scripts/pg-test.sh stop "$work/pg" >/dev/null 2>&1
  [ -d "$work/sshd" ] && bash scripts/sshd-test.sh stop "$work/sshd" >/dev/null 2>&1
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done
  # A browser still writing its profile as it ends would leave files behind: wait for each to go.
  for p in "${pids[@]}"; do
    for _ in $(seq 50); do kill -0 "$p" 2>/dev/null || break; sleep 0.1; done
  done
  rm -rf "$work"
}
trap cleanup EXIT INT TERM

# A virtual screen for the desktop-backend tests, unless a display is already there.
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 130); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 2560x2048x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
    pids+=($!)
    export DISPLAY=":$n"
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    break
  done
fi

# A throw-away PostgreSQL for the course server's tests.
if [ -x scripts/pg-test.sh ]; then
  if conn=$(bash scripts/pg-test.sh start "$work/pg" 2>"$work/pg.log"); then
    export PARLEY_TEST_PG="$conn"
  else
    echo "note: PostgreSQL could not be started; its tests are skipped (see below)"
    tail -3 "$work/pg.log"
  fi
fi

# A throw-away sshd with a locked SFTP account for the recordings upload. Its tests always run
# here: if it cannot start, they fail and say why.
export PARLEY_TEST_REQUIRE_SFTP=1
if env_lines=$(bash scripts/sshd-test.sh start "$work/sshd" 2>"$work/sshd.log"); then
  while IFS='=' read -r key value; do
    [ -n "$key" ] && export "$key=$value"
  done <<<"$env_lines"
else
  echo "note: the test sshd could not be started; the SFTP tests will fail"
  tail -3 "$work/sshd.log"
fi

# A headless chromium for the teachers' pages, reached by the tests over its debugging port and
# stopped by its pid below. Nothing of Playwright's own browsers is downloaded.
export PLAYWRIGHT_SKIP_BROWSER_DOWNLOAD=1
if [ -x /usr/bin/chromium ]; then
  mkdir -p "$work/chromium"
  /usr/bin/chromium --headless --no-sandbox --disable-gpu --no-first-run --autoplay-policy=no-user-gesture-required \
    --remote-debugging-address=127.0.0.1 --remote-debugging-port=0 --user-data-dir="$work/chromium" about:blank \
    >"$work/chromium.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 100); do [ -s "$work/chromium/DevToolsActivePort" ] && break; sleep 0.1; done
  if [ -s "$work/chromium/DevToolsActivePort" ]; then
    export PARLEY_TEST_CDP="http://127.0.0.1:$(head -1 "$work/chromium/DevToolsActivePort")"
  else
    echo "note: chromium did not start; the browser tests launch their own"
    tail -3 "$work/chromium.log"
  fi
fi

dotnet build Parley.sln -nologo -v quiet 2>&1 | grep -E "error|warn" && { echo "0 passed, 1 failed"; exit 1; }
# The game as players get it, compiled ahead of time by the script ./run.sh uses (nothing is done
# when it is up to date): its own tests run it.
if ! bash scripts/publish-desktop.sh out/desktop >"$work/publish.log" 2>&1 || grep -qE "warning|error" "$work/publish.log"; then
  grep -E "warning|error" "$work/publish.log" | head -20
  echo "the game could not be published (out/desktop)"
  echo "0 passed, 1 failed"
  exit 1
fi
export PARLEY_TEST_PUBLISHED="$root/out/desktop/Parley.Desktop"
# The tests' throw-away files go under the run's own directory, removed with it whatever happened.
mkdir -p "$work/tmp"
TMPDIR="$work/tmp" dotnet test Parley.sln --no-build -nologo --logger "trx" --results-directory "$results" -- RunConfiguration.TestSessionTimeout=1800000 2>&1 \
  | grep -vE "^\s*$|^Test run for|^A total of|^VSTest version|^Starting test execution|^Results File" || true

passed=0; failed=0; skipped=0
shopt -s nullglob
for trx in "$results"/*.trx; do
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  get() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'; }
  passed=$((passed + $(get passed || echo 0)))
  failed=$((failed + $(get failed || echo 0) + $(get error || echo 0) + $(get timeout || echo 0) + $(get aborted || echo 0)))
  skipped=$((skipped + $(get notExecuted || echo 0)))
done
trx_count=$(ls "$results"/*.trx 2>/dev/null | wc -l)
test_projects=$(find tests -name '*.Tests.csproj' | wc -l)
# A test project whose run crashed leaves no result file: count it as a failure.
[ "$trx_count" -lt "$test_projects" ] && failed=$((failed + test_projects - trx_count))

line="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && line="$line, $skipped skipped"
echo "$line"
[ "$failed" -eq 0 ] && [ "$passed" -gt 0 ]
