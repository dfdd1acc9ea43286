#!/usr/bin/env bash
# A throw-away sshd on a free loopback port with a throw-away SFTP account, for the recordings
# upload tests. The account is locked the way the deployment's should be: chrooted, SFTP only,
# allowed to write into var/www/html/Audio but not to list it, read back, rename or delete
# (no readdir, files made 0200, no remove or rename requests). A second account only reads, from
# var/www/html/Recordings: the course server's teachers' pages read recordings over SFTP with it.
#   scripts/sshd-test.sh start DIR  -> prints KEY=VALUE lines (also in DIR/env) for the tests:
#                                     PARLEY_TEST_SFTP_HOST, _PORT, _USER, _PASSWORD, _FINGERPRINT, _DIR,
#                                     _IMGS, _POEM (the other directories on this machine),
#                                     _READER_USER, _READER_PASSWORD, _READER_DIR (the reading account)
#   scripts/sshd-test.sh stop DIR   -> stops that sshd by its pid, removes the account and its files
# Needs root (it adds a system user).
set -euo pipefail

usage() { echo "usage: $0 start|stop DIR" >&2; exit 2; }
[ $# -eq 2 ] || usage
cmd=$1
dir=$(realpath -m "$2")
chroot_base=/var/lib/parley-sftp-test

port_free() { ! (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

start() {
  [ "$(id -u)" -eq 0 ] || { echo "sshd-test.sh needs root to add the test account" >&2; exit 1; }
  [ -x /usr/sbin/sshd ] || { echo "sshd is missing; install the Debian package openssh-server" >&2; exit 1; }
  if [ -f "$dir/sshd.pid" ] && kill -0 "$(cat "$dir/sshd.pid")" 2>/dev/null; then
    echo "an sshd is already running for $dir (stop it first)" >&2; exit 1
  fi
  mkdir -p "$dir"
  chmod 0700 "$dir"
  # A name of this run alone: several runs may be active on one machine.
  local user password chroot
  user="parley_sftp_$(head -c 5 /dev/urandom | od -An -tx1 | tr -d ' \n')"
  password=$(head -c 24 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 24)
  echo "$user" > "$dir/user"
  local reader reader_password
  reader="parley_sftr_${user#parley_sftp_}"
  reader_password=$(head -c 24 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 24)
  echo "$reader" > "$dir/reader"
  chroot="$chroot_base/$user"
  echo "$chroot" > "$dir/chroot"

  ssh-keygen -q -t ed25519 -N '' -f "$dir/host_key" -C parley-test <<<y >/dev/null 2>&1
  local fingerprint
  fingerprint=$(ssh-keygen -lf "$dir/host_key.pub" | awk '{print $2}' | sed 's/^SHA256://')

  useradd --system --no-create-home --home-dir / --shell /usr/sbin/nologin "$user"
  echo "$user:$password" | chpasswd
  useradd --system --no-create-home --home-dir / --shell /usr/sbin/nologin "$reader"
  echo "$reader:$reader_password" | chpasswd

  # Every part of a chroot path must be root's and writable by nobody else.
  install -d -m 0755 -o root -g root "$chroot_base" "$chroot" "$chroot/var" "$chroot/var/www" "$chroot/var/www/html"
  install -d -m 0700 -o "$user" -g "$user" "$chroot/var/www/html/Audio" "$chroot/var/www/html/Poem_Audio_W"
  install -d -m 0755 -o root -g root "$chroot/var/www/html/Imgs"
  install -d -m 0750 -o root -g "$reader" "$chroot/var/www/html/Recordings"
  install -d -m 0755 /run/sshd

  local port started=0
  for _ in $(seq 1 20); do
    port=$(( 20000 + RANDOM % 40000 ))
    port_free "$port" || continue
    cat > "$dir/sshd_config" <<CONF
Port $port
ListenAddress 127.0.0.1
HostKey $dir/host_key
PidFile $dir/sshd.pid
PasswordAuthentication yes
KbdInteractiveAuthentication no
PubkeyAuthentication no
AuthorizedKeysFile none
UsePAM no
PermitRootLogin no
AllowUsers $user $reader
AllowTcpForwarding no
AllowAgentForwarding no
X11Forwarding no
PermitTTY no
MaxAuthTries 3
Subsystem sftp internal-sftp
Match User $user
  ChrootDirectory $chroot
  ForceCommand internal-sftp -u 0577 -P readdir,remove,rmdir,rename,posix-rename,symlink,hardlink,copy-data
Match User $reader
  ChrootDirectory $chroot
  ForceCommand internal-sftp -R
CONF
    /usr/sbin/sshd -t -f "$dir/sshd_config" 2>"$dir/sshd.log" || { cat "$dir/sshd.log" >&2; exit 1; }
    setsid /usr/sbin/sshd -D -e -f "$dir/sshd_config" >>"$dir/sshd.log" 2>&1 < /dev/null &
    for _ in $(seq 1 50); do
      if ! port_free "$port" && [ -s "$dir/sshd.pid" ]; then started=1; break; fi
      sleep 0.1
    done
    [ "$started" -eq 1 ] && break
  done
  [ "$started" -eq 1 ] || { echo "sshd did not start; see $dir/sshd.log" >&2; tail -n 20 "$dir/sshd.log" >&2; exit 1; }

  ( umask 077
    { echo "PARLEY_TEST_SFTP_HOST=127.0.0.1"
      echo "PARLEY_TEST_SFTP_PORT=$port"
      echo "PARLEY_TEST_SFTP_USER=$user"
      echo "PARLEY_TEST_SFTP_PASSWORD=$password"
      echo "PARLEY_TEST_SFTP_FINGERPRINT=$fingerprint"
      echo "PARLEY_TEST_SFTP_DIR=$chroot/var/www/html/Audio"
      echo "PARLEY_TEST_SFTP_IMGS=$chroot/var/www/html/Imgs"
      echo "PARLEY_TEST_SFTP_POEM=$chroot/var/www/html/Poem_Audio_W"
      echo "PARLEY_TEST_SFTP_READER_USER=$reader"
      echo "PARLEY_TEST_SFTP_READER_PASSWORD=$reader_password"
      echo "PARLEY_TEST_SFTP_READER_DIR=$chroot/var/www/html/Recordings"
    } > "$dir/env" )
  cat "$dir/env"
}

stop() {
  if [ -f "$dir/sshd.pid" ]; then
    local pid
    pid=$(cat "$dir/sshd.pid")
    if kill -0 "$pid" 2>/dev/null; then
      kill "$pid"
      for _ in $(seq 1 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
      kill -0 "$pid" 2>/dev/null && kill -KILL "$pid" 2>/dev/null
    fi
  fi
  if [ -f "$dir/user" ]; then
    local user
    user=$(cat "$dir/user")
    # -f: a session the tests left open must not keep the account alive.
    id "$user" >/dev/null 2>&1 && userdel -f "$user" 2>/dev/null || true
  fi
  if [ -f "$dir/reader" ]; then
    local reader
    reader=$(cat "$dir/reader")
    id "$reader" >/dev/null 2>&1 && userdel -f "$reader" 2>/dev/null || true
  fi
  if [ -f "$dir/chroot" ]; then
    local chroot
    chroot=$(cat "$dir/chroot")
    case "$chroot" in "$chroot_base"/parley_sftp_*) rm -rf "$chroot" ;; esac
  fi
  rm -rf "$dir"
}

case "$cmd" in
  start) start ;;
  stop) stop ;;
  *) usage ;;
esac
