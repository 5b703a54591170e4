#!/usr/bin/env bash
# The deployment's topology on this machine without containers: Debian's PostgreSQL, two backend instances and
# nginx in front of them, with a health checker that takes an instance out of nginx while its /readyz fails.
# Then the load test through nginx while instance "a" is killed (SIGKILL) and started again; its summary line
# counts the acknowledged writes that are missing afterwards and the errors seen during the failover.
# Usage: deploy/local-cluster.sh [SECONDS] [CHILDREN]. KEEP=1 leaves the work folder for a look at the logs.
set -euo pipefail
run_seconds="${1:-30}"
children="${2:-16}"
repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

pg_bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)"
PATH="$PATH:${pg_bin:-/nonexistent}:/usr/sbin"
missing=()
command -v dotnet >/dev/null || missing+=("dotnet: the .NET 10 SDK")
command -v initdb >/dev/null && command -v pg_ctl >/dev/null || missing+=("initdb and pg_ctl: apt-get install postgresql")
command -v nginx >/dev/null || missing+=("nginx: apt-get install nginx-light")
command -v curl >/dev/null || missing+=("curl: apt-get install curl")
command -v openssl >/dev/null || missing+=("openssl: apt-get install openssl")
command -v python3 >/dev/null || missing+=("python3: apt-get install python3")
if [ "$(id -u)" = 0 ] && ! id -u postgres >/dev/null 2>&1; then missing+=("the user postgres (made by Debian's postgresql package): initdb refuses to run as root"); fi
if [ ${#missing[@]} -gt 0 ]; then
  printf 'local-cluster: missing\n' >&2
  printf '  %s\n' "${missing[@]}" >&2
  exit 1
fi

work="$(mktemp -d /tmp/mirrix-cluster-XXXXXX)"
# The server user (postgres, when run as root) must reach its own folders inside; it cannot list or read the rest.
chmod 711 "$work"
declare -A pids=()
checker=""
as_server() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
cleanup() {
  [ -n "$checker" ] && kill "$checker" 2>/dev/null || true
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  [ -f "$work/nginx/nginx.pid" ] && nginx -p "$work/nginx" -c nginx.conf -s quit 2>/dev/null || true
  [ -f "$work/pg/postmaster.pid" ] && as_server pg_ctl -D "$work/pg" -m fast -w stop >/dev/null 2>&1 || true
  if [ "${KEEP:-0}" = 1 ]; then echo "local-cluster: logs kept in $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT

echo "local-cluster: building into $work"
dotnet publish "$repo/src/Mirrix.Backend" -c Release -o "$work/backend" -v q -nologo >/dev/null
dotnet build "$repo/bench/Mirrix.Bench.Cluster" -c Release -warnaserror -v q -nologo -o "$work/load" >/dev/null
backend="$work/backend/Mirrix.Backend.dll"

# PostgreSQL on a free loopback port, its password made here and given only through the environment.
mkdir -p "$work/secrets" && chmod 700 "$work/secrets"
openssl rand -hex 16 > "$work/secrets/pg-password"
if [ "$(id -u)" = 0 ]; then
  install -d -o postgres -g postgres "$work/pg-socket"
  install -o postgres -m 600 "$work/secrets/pg-password" "$work/pg-socket/pwfile"
else
  mkdir -p "$work/pg-socket" && cp "$work/secrets/pg-password" "$work/pg-socket/pwfile"
fi
pg_port="$(free_port)"
if [ "$(id -u)" = 0 ]; then install -d -o postgres -g postgres -m 700 "$work/pg"; fi
as_server initdb -D "$work/pg" -U mirrix --pwfile "$work/pg-socket/pwfile" --auth scram-sha-256 -E UTF8 --no-locale >/dev/null
rm -f "$work/pg-socket/pwfile"
as_server pg_ctl -D "$work/pg" -l "$work/pg-socket/server.log" -w -t 60 -o "-p $pg_port -c listen_addresses=127.0.0.1 -c unix_socket_directories=$work/pg-socket" start >/dev/null

export Backend__PostgresConnectionString="Host=127.0.0.1;Port=$pg_port;Username=mirrix;Password=$(cat "$work/secrets/pg-password");Database=postgres"
export Backend__TrustedProxies=127.0.0.1
export Backend__DataProtectionKeysFolder="$work/keys"
export Logging__LogLevel__Default=Warning
export Logging__LogLevel__Mirrix=Information
export Logging__Console__FormatterName=json
uuid=5f0c8a52-3c1e-4d7e-9a61-2b4f7d9e1c30
constant="$(python3 -c 'import secrets; print(secrets.randbelow(2**31))')"
password="$(openssl rand -hex 12)"

dotnet "$backend" migrate up
Backend__CounterConstant="$constant" dotnet "$backend" app add --uuid "$uuid" --name Mirrix --version 1.0 --save-flags state,score --slots 3 2>/dev/null
for i in $(seq 0 $((children - 1))); do
  MIRRIX_USER_PASSWORD="$password" dotnet "$backend" user add "$(printf 'dite%03d' "$i")" >/dev/null 2>&1 &
done
wait

declare -A ports=() metrics=()
start_instance() {
  local name=$1
  dotnet "$backend" --urls="http://127.0.0.1:${ports[$name]}" --Backend:MetricsUrl="http://127.0.0.1:${metrics[$name]}" >>"$work/$name.log" 2>&1 &
  pids[$name]=$!
  for _ in $(seq 1 150); do
    [ "$(curl -s -o /dev/null -w '%{http_code}' "http://127.0.0.1:${ports[$name]}/readyz")" = 200 ] && return 0
    sleep 0.2
  done
  echo "local-cluster: instance $name did not become ready; see $work/$name.log" >&2
  return 1
}
for name in a b; do ports[$name]="$(free_port)"; metrics[$name]="$(free_port)"; done
for name in a b; do start_instance "$name"; done

# nginx: retries a request that never reached an instance on the other one (a POST that did reach one is not
# sent twice); the checker below marks an instance down while its /readyz fails and reloads nginx.
proxy_port="$(free_port)"
mkdir -p "$work/nginx"
upstream() {
  for name in a b; do
    printf '  server 127.0.0.1:%s max_fails=1 fail_timeout=2s%s;\n' "${ports[$name]}" "$( [ "${down[$name]:-0}" = 1 ] && echo ' down')"
  done
}
declare -A down=()
upstream > "$work/nginx/upstream.conf"
cat > "$work/nginx/nginx.conf" <<NGINX
worker_processes 2;
pid $work/nginx/nginx.pid;
error_log $work/nginx/error.log warn;
events { worker_connections 1024; }
http {
  access_log off;
  client_body_temp_path $work/nginx/body;
  proxy_temp_path $work/nginx/proxy;
  fastcgi_temp_path $work/nginx/fastcgi;
  uwsgi_temp_path $work/nginx/uwsgi;
  scgi_temp_path $work/nginx/scgi;
  upstream mirrix {
    include $work/nginx/upstream.conf;
    keepalive 32;
  }
  server {
    listen 127.0.0.1:$proxy_port;
    client_max_body_size 64k;
    location / {
      proxy_pass http://mirrix;
      proxy_http_version 1.1;
      proxy_set_header Connection "";
      proxy_set_header Host \$host;
      proxy_set_header X-Forwarded-For \$proxy_add_x_forwarded_for;
      proxy_connect_timeout 1s;
      proxy_next_upstream error timeout http_502 http_503;
      proxy_next_upstream_tries 2;
    }
  }
}
NGINX
nginx -p "$work/nginx" -c nginx.conf

check_health() {
  while true; do
    local changed=0
    for name in a b; do
      local now=1
      [ "$(curl -s -m 1 -o /dev/null -w '%{http_code}' "http://127.0.0.1:${ports[$name]}/readyz")" = 200 ] && now=0
      if [ "${down[$name]:-0}" != "$now" ]; then down[$name]=$now; changed=1; echo "$(date +%T.%N | cut -c1-12) health: instance $name $( [ "$now" = 1 ] && echo down || echo up)" >>"$work/health.log"; fi
    done
    if [ "$changed" = 1 ]; then upstream > "$work/nginx/upstream.conf"; nginx -p "$work/nginx" -c nginx.conf -s reload; fi
    sleep 0.5
  done
}
check_health &
checker=$!

echo "local-cluster: PostgreSQL on $pg_port, instances a:${ports[a]} b:${ports[b]}, nginx on $proxy_port; $children children for $run_seconds s"
MIRRIX_USER_PASSWORD="$password" dotnet "$work/load/Mirrix.Bench.Cluster.dll" "http://127.0.0.1:$proxy_port/" "$run_seconds" "$children" "$uuid" "$constant" >"$work/load.log" 2>&1 &
load=$!

sleep "$(python3 -c "print($run_seconds / 3)")"
echo "local-cluster: killing instance a (SIGKILL)"
kill -KILL "${pids[a]}"
sleep 3
echo "local-cluster: starting instance a again"
start_instance a
set +e
wait "$load"
status=$?
set -e

echo "local-cluster: health checker saw:"; sed 's/^/  /' "$work/health.log" 2>/dev/null || true
echo "local-cluster: instance b's /readyz: $(curl -s "http://127.0.0.1:${ports[b]}/readyz")"
echo "local-cluster: instance b's metrics (excerpt):"
curl -s "http://127.0.0.1:${metrics[b]}/metrics" | grep -E '^mirrix_backend_(logins_total|tokens_live|database_errors_total|requests_total\{[^}]*operation="(saveAppState|incrementCounter)")' | sed 's/^/  /' || true
echo "local-cluster: instance a's start event: $(grep -m1 '"EventId":1001' "$work/a.log" | python3 -c 'import json,sys; print(json.loads(sys.stdin.read())["Message"])' 2>/dev/null || echo none)"
cat "$work/load.log"
exit "$status"
