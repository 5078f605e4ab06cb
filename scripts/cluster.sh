#!/usr/bin/env bash
# Stands the README's run book up on this machine, for trying it by hand (the tests in
# tests/Korrin.Server.Tests/Cluster do the same on their own): a private PostgreSQL 15 primary and its streaming
# replica, two server processes of the built server program, and nginx on a loopback port in front of them.
#   scripts/cluster.sh up   [FOLDER]   start everything (FOLDER: /tmp/korrin-cluster by default); prints the addresses
#   scripts/cluster.sh down [FOLDER]   stop everything started there and remove the folder
# Needs nginx (Debian: nginx), PostgreSQL 15's server programs (postgresql-15) and root or the postgres user.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
command=${1:-}
dir=${2:-/tmp/korrin-cluster}
pg_bin=/usr/lib/postgresql/15/bin

as_postgres() {
  if [ "$(id -un)" = postgres ]; then "$@"; else runuser -u postgres -- "$@"; fi
}
free_port() {
  for p in $(shuf -i 20000-60000 -n 50); do
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then echo "$p"; return; fi
  done
}

down() {
  [ -d "$dir" ] || { echo "Nothing runs in $dir"; return; }
  for pid_file in "$dir"/app*.pid "$dir"/nginx/nginx.pid; do
    [ -f "$pid_file" ] && kill -TERM "$(cat "$pid_file")" 2>/dev/null || true
  done
  for cluster in replica data; do
    [ -d "$dir/$cluster" ] && as_postgres "$pg_bin/pg_ctl" -D "$dir/$cluster" -m fast -w stop >/dev/null 2>&1 || true
  done
  sleep 1
  rm -rf "$dir"
  echo "Stopped and removed $dir"
}

up() {
  command -v nginx >/dev/null || [ -x /usr/sbin/nginx ] || { echo "nginx is not installed (apt-get install nginx)"; exit 1; }
  [ -x "$pg_bin/initdb" ] || { echo "PostgreSQL 15 is not installed ($pg_bin)"; exit 1; }
  [ -e "$dir" ] && { echo "$dir exists: run '$0 down $dir' first"; exit 1; }
  nginx=$(command -v nginx || echo /usr/sbin/nginx)
  dotnet build src/Korrin.Server -c Release -m:3 -v:q --nologo >/dev/null
  program="$root/src/Korrin.Server/bin/Release/net10.0/Korrin.Server.dll"

  mkdir -p "$dir" && chmod 700 "$dir"
  [ "$(id -u)" = 0 ] && chown postgres:postgres "$dir"
  primary=$(free_port); replica=$(free_port)
  as_postgres "$pg_bin/initdb" -D "$dir/data" -A trust -U postgres -E UTF8 --no-sync >"$dir/initdb.log"
  as_postgres "$pg_bin/pg_ctl" -D "$dir/data" -l "$dir/primary.log" -w \
    -o "-h 127.0.0.1 -p $primary -k $dir -c max_connections=300 -c wal_level=replica -c max_wal_senders=4" start >/dev/null
  as_postgres "$pg_bin/pg_basebackup" -h 127.0.0.1 -p "$primary" -U postgres -D "$dir/replica" -R -X stream >"$dir/basebackup.log" 2>&1
  as_postgres "$pg_bin/pg_ctl" -D "$dir/replica" -l "$dir/replica.log" -w \
    -o "-h 127.0.0.1 -p $replica -k $dir -c max_connections=300 -c hot_standby=on" start >/dev/null
  as_postgres "$pg_bin/psql" -h 127.0.0.1 -p "$primary" -U postgres -qc "CREATE DATABASE korrin"

  export ASPNETCORE_ENVIRONMENT=Development Storage__Provider=postgres Server__KnownProxies=127.0.0.1
  export Storage__Postgres="Host=127.0.0.1;Port=$primary;Username=postgres;Database=korrin;Maximum Pool Size=100"
  export Storage__PostgresReplica="Host=127.0.0.1;Port=$replica;Username=postgres;Database=korrin;Maximum Pool Size=100;Timeout=3"
  ports=()
  for n in 1 2; do
    port=$(free_port); ports+=("$port")
    (cd "$(dirname "$program")" && exec dotnet "$program" --urls "http://127.0.0.1:$port") >"$dir/app$n.log" 2>&1 &
    echo $! >"$dir/app$n.pid"
    # The first migrates the new database before the second starts.
    for _ in $(seq 1 600); do curl -sf "http://127.0.0.1:$port/readyz" >/dev/null && break; sleep 0.1; done
    curl -sf "http://127.0.0.1:$port/readyz" >/dev/null || { echo "Server $n did not start: see $dir/app$n.log"; exit 1; }
  done

  proxy=$(free_port)
  mkdir -p "$dir/nginx"
  # deploy/nginx-korrin.conf's upstream and proxy settings, on a loopback port without TLS.
  cat >"$dir/nginx/nginx.conf" <<CONF
$( [ "$(id -u)" = 0 ] && echo "user root;" )
worker_processes 2;
pid $dir/nginx/nginx.pid;
error_log $dir/nginx/error.log warn;
events { worker_connections 1024; }
http {
    access_log off;
    client_body_temp_path $dir/nginx/body;
    proxy_temp_path $dir/nginx/proxy;
    fastcgi_temp_path $dir/nginx/fastcgi;
    uwsgi_temp_path $dir/nginx/uwsgi;
    scgi_temp_path $dir/nginx/scgi;
    upstream korrin {
        zone korrin 64k;
        server 127.0.0.1:${ports[0]} max_fails=3 fail_timeout=10s;
        server 127.0.0.1:${ports[1]} max_fails=3 fail_timeout=10s;
        keepalive 64;
    }
    server {
        listen 127.0.0.1:$proxy;
        client_max_body_size 1m;
        location = /metrics { return 404; }
        location / {
            proxy_pass http://korrin;
            proxy_http_version 1.1;
            proxy_set_header Connection "";
            proxy_set_header Host \$host;
            proxy_set_header X-Forwarded-For \$remote_addr;
            proxy_set_header X-Forwarded-Proto \$scheme;
            proxy_next_upstream error timeout http_502 http_503;
            proxy_next_upstream_tries 2;
        }
    }
}
CONF
  "$nginx" -p "$dir/nginx" -c "$dir/nginx/nginx.conf" -e "$dir/nginx/error.log"
  echo "The proxy:         http://127.0.0.1:$proxy/"
  echo "Server processes:  http://127.0.0.1:${ports[0]}/ (pid $(cat "$dir/app1.pid")), http://127.0.0.1:${ports[1]}/ (pid $(cat "$dir/app2.pid"))"
  echo "PostgreSQL:        primary 127.0.0.1:$primary, replica 127.0.0.1:$replica (database korrin, user postgres)"
  echo "Logs in $dir; stop with: $0 down $dir"
}

case "$command" in
  up) up ;;
  down) down ;;
  *) echo "Usage: $0 up|down [FOLDER]"; exit 2 ;;
esac
