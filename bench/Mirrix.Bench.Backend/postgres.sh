#!/usr/bin/env bash
# The same measurement against the standalone backend on a throwaway PostgreSQL cluster (initdb and
# pg_ctl on PATH; as root the server runs as the "postgres" user), HTTPS with a certificate made here.
# Arguments: SECONDS CONNECTIONS; MIRRIX_PG_OPTIONS adds server settings ("-c synchronous_commit=off"). Everything listens on 127.0.0.1 and is removed at the end.
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds="${1:-10}"
connections="${2:-64}"
dotnet build src/Mirrix.Backend -c Release -warnaserror -v q -nologo >/dev/null
dotnet build bench/Mirrix.Bench.Backend -c Release -warnaserror -v q -nologo >/dev/null
backend_dll=src/Mirrix.Backend/bin/Release/net10.0/Mirrix.Backend.dll
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
as_server() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }

dir="$(mktemp -d /tmp/mirrix-pg-bench-XXXXXX)"
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  [ -f "$dir/data/postmaster.pid" ] && as_server pg_ctl -D "$dir/data" -m immediate -w stop >/dev/null 2>&1 || true
  rm -rf "$dir"
}
trap cleanup EXIT
openssl rand -hex 16 > "$dir/password"
[ "$(id -u)" = 0 ] && chown -R postgres:postgres "$dir"
pg_port="$(free_port)"
as_server initdb -D "$dir/data" -U mirrix --pwfile "$dir/password" --auth scram-sha-256 -E UTF8 --no-locale >/dev/null
as_server pg_ctl -D "$dir/data" -l "$dir/server.log" -w -t 60 -o "-p $pg_port -c listen_addresses=127.0.0.1 -c unix_socket_directories=$dir ${MIRRIX_PG_OPTIONS:-}" start >/dev/null

openssl req -x509 -newkey ec -pkeyopt ec_paramgen_curve:P-256 -nodes -keyout "$dir/key.pem" -out "$dir/cert.pem" -days 1 -subj /CN=127.0.0.1 2>/dev/null
export Backend__PostgresConnectionString="Host=127.0.0.1;Port=$pg_port;Username=mirrix;Password=$(cat "$dir/password");Database=postgres"
export Backend__DataFolder="$dir/backend"
# The bench signs with this constant (0x2468ACE1).
Backend__CounterConstant=610839777 dotnet "$backend_dll" register-app --uuid 5f0c8a52-3c1e-4d7e-9a61-2b4f7d9e1c30 --name Mirrix --version 1.0 --save-flags state,score --slots 3 >/dev/null

https_port="$(free_port)"
Logging__LogLevel__Default=Warning \
Kestrel__Endpoints__Https__Url="https://127.0.0.1:$https_port" \
Kestrel__Endpoints__Https__Certificate__Path="$dir/cert.pem" \
Kestrel__Endpoints__Https__Certificate__KeyPath="$dir/key.pem" \
  dotnet "$backend_dll" >"$dir/backend.log" 2>&1 &
server_pid=$!
for _ in $(seq 1 100); do
  curl -sk -o /dev/null "https://127.0.0.1:$https_port/" && break
  sleep 0.2
done
dotnet bench/Mirrix.Bench.Backend/bin/Release/net10.0/Mirrix.Bench.Backend.dll "$seconds" "$connections" "https://127.0.0.1:$https_port/" "standalone (PostgreSQL)"
