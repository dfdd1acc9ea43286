#!/usr/bin/env bash
# A throw-away PostgreSQL 15 cluster on a free loopback port, for the course server's tests.
#   scripts/pg-test.sh start DIR   -> prints the connection string (also in DIR/connection)
#   scripts/pg-test.sh stop DIR    -> stops the cluster by its pid and removes its data
# Use it as: export PARLEY_TEST_PG="$(scripts/pg-test.sh start /tmp/pg)"
set -euo pipefail

usage() { echo "usage: $0 start|stop DIR" >&2; exit 2; }
[ $# -eq 2 ] || usage
cmd=$1
dir=$(realpath -m "$2")
data="$dir/pg/data"
sock="$dir/pg/sock"

find_bin() {
  for b in /usr/lib/postgresql/15/bin /usr/lib/postgresql/*/bin; do
    [ -x "$b/initdb" ] && { echo "$b"; return 0; }
  done
  return 1
}

# Commands on the cluster run as its owner: initdb refuses root.
as_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

port_free() { ! (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

start() {
  local bin
  if ! bin=$(find_bin); then
    if [ "$(id -u)" -eq 0 ]; then
      apt-get update -qq >&2 && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >&2
      bin=$(find_bin) || { echo "PostgreSQL did not install" >&2; exit 1; }
    else
      echo "PostgreSQL is missing; install the Debian package postgresql" >&2; exit 1
    fi
  fi
  if [ -f "$data/postmaster.pid" ]; then
    echo "a cluster is already running in $dir (stop it first)" >&2; exit 1
  fi
  mkdir -p "$dir"
  chmod o+x "$dir"   # the cluster's owner must reach its folder
  rm -rf "$dir/pg"
  mkdir -p "$data" "$sock"
  local password
  password=$(head -c 24 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 24)
  local pwfile="$dir/pg/pwfile"
  printf '%s\n' "$password" > "$pwfile"
  if [ "$(id -u)" -eq 0 ]; then chown -R postgres:postgres "$dir/pg"; fi
  chmod 700 "$data"
  chmod 600 "$pwfile"

  as_owner "$bin/initdb" -D "$data" -U postgres --pwfile="$pwfile" --auth-local=peer --auth-host=scram-sha-256 \
    -E UTF8 --locale=C.UTF-8 --no-sync >"$dir/pg/initdb.log" 2>&1 \
    || { cat "$dir/pg/initdb.log" >&2; exit 1; }
  rm -f "$pwfile"

  local port started=0
  for _ in $(seq 1 20); do
    port=$(( 20000 + RANDOM % 40000 ))
    port_free "$port" || continue
    if as_owner "$bin/pg_ctl" -D "$data" -l "$dir/pg/log" -w -t 30 \
        -o "-p $port -c listen_addresses=127.0.0.1 -k $sock -c fsync=off -c synchronous_commit=off -c full_page_writes=off" \
        start >/dev/null 2>&1; then
      started=1; break
    fi
  done
  [ "$started" -eq 1 ] || { echo "PostgreSQL did not start; see $dir/pg/log" >&2; tail -n 20 "$dir/pg/log" >&2 || true; exit 1; }

  head -n 1 "$data/postmaster.pid" > "$dir/pid"
  local conn="Host=127.0.0.1;Port=$port;Username=postgres;Password=$password;Database=postgres;Timeout=5"
  ( umask 077; printf '%s\n' "$conn" > "$dir/connection" )
  echo "$port" > "$dir/port"
  echo "$conn"
}

stop() {
  local pid=""
  [ -f "$dir/pid" ] && pid=$(cat "$dir/pid")
  [ -z "$pid" ] && [ -f "$data/postmaster.pid" ] && pid=$(head -n 1 "$data/postmaster.pid")
  if [ -z "$pid" ]; then echo "no cluster recorded in $dir" >&2; exit 1; fi
  if kill -0 "$pid" 2>/dev/null; then
    kill -INT "$pid"   # fast shutdown
    for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    if kill -0 "$pid" 2>/dev/null; then kill -QUIT "$pid" 2>/dev/null || true; sleep 0.5; fi
  fi
  rm -rf "$dir/pg" "$dir/pid" "$dir/port" "$dir/connection"
}

case "$cmd" in
  start) start ;;
  stop) stop ;;
  *) usage ;;
esac
