#!/usr/bin/env bash
# The leaderboard benchmark: GetRating over 100 000 results against a bare Kestrel endpoint, on
# SQLite and on a throw-away PostgreSQL cluster (stopped again whatever happens). Extra arguments
# go to the benchmark (--rows N, --users N, --clients N, --seconds S, --rounds N, --max-requests N).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build bench/Parley.Bench.Rating -c Release -nologo -v quiet
work=$(mktemp -d /tmp/parley-bench-rating.XXXXXX)
chmod 0755 "$work"   # the cluster's owner must reach its folder
trap 'bash scripts/pg-test.sh stop "$work/pg" >/dev/null 2>&1 || true; rm -rf "$work"' EXIT
pg=""
if conn=$(bash scripts/pg-test.sh start "$work/pg" 2>"$work/pg.log"); then
  pg="$conn"
else
  echo "PostgreSQL could not be started; measuring SQLite only" >&2
fi
PARLEY_TEST_PG="$pg" dotnet run -c Release --no-build --project bench/Parley.Bench.Rating -- "$@"
