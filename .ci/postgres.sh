# Sourced by .ci/run: a throw-away PostgreSQL on a free loopback port for the tests that need one.
# pg_start sets LASTCARD_TEST_POSTGRES (a connection string the tests read); pg_stop removes the instance.
pg_start() {
  if ! ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1; then
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null 2>&1 || true
    apt-get install -y -qq postgresql >/dev/null 2>&1 || { echo "warning: could not install PostgreSQL; its tests will fail"; return 0; }
  fi
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
  PG_DIR=$(mktemp -d /tmp/lastcard-pg-XXXXXX)
  chmod 755 "$PG_DIR"
  chown postgres "$PG_DIR"
  PG_PORT=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])' 2>/dev/null || echo 55432)
  # initdb refuses root: the instance runs as the postgres user, trusting loopback connections only.
  if ! su postgres -s /bin/sh -c "'$bin/initdb' -D '$PG_DIR/data' -A trust -U postgres >'$PG_DIR/initdb.log' 2>&1"; then
    echo "warning: initdb failed:"; cat "$PG_DIR/initdb.log"; return 0
  fi
  if ! su postgres -s /bin/sh -c "'$bin/pg_ctl' -D '$PG_DIR/data' -l '$PG_DIR/server.log' -o \"-p $PG_PORT -k '$PG_DIR' -c listen_addresses=127.0.0.1 -c max_connections=300 -c fsync=off\" -w start >/dev/null"; then
    echo "warning: PostgreSQL did not start:"; cat "$PG_DIR/server.log"; return 0
  fi
  PG_BIN=$bin
  export LASTCARD_TEST_POSTGRES="Host=127.0.0.1;Port=$PG_PORT;Username=postgres;Database=postgres"
  echo "PostgreSQL for the tests on 127.0.0.1:$PG_PORT"
}

pg_stop() {
  if [ -n "${PG_BIN:-}" ]; then
    su postgres -s /bin/sh -c "'$PG_BIN/pg_ctl' -D '$PG_DIR/data' -m immediate stop" >/dev/null 2>&1 || true
  fi
  [ -n "${PG_DIR:-}" ] && rm -rf "$PG_DIR"
  return 0
}
