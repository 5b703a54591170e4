#!/usr/bin/env bash
# One backend instance against two on one throwaway PostgreSQL cluster (as postgres.sh makes it), HTTPS on loopback.
# Each instance is pinned to its own equal set of cores, as if it had a machine of that size: instance A to
# MIRRIX_CPUS_A (0-2), instance B to MIRRIX_CPUS_B (3-5); wrk to 6-7 for A and 8-9 for B (6-9 when A runs alone);
# PostgreSQL to 10-14. Both instances run throughout; "1 instance" sends all the load to A.
# Arguments: SECONDS CONNECTIONS (total, split evenly when both instances are driven).
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds="${1:-10}"
connections="${2:-64}"
cpus_a="${MIRRIX_CPUS_A:-0-2}"
cpus_b="${MIRRIX_CPUS_B:-3-5}"
cpus_wrk_a="${MIRRIX_CPUS_WRK_A:-6-7}"
cpus_wrk_b="${MIRRIX_CPUS_WRK_B:-8-9}"
cpus_pg="${MIRRIX_CPUS_PG:-10-14}"
dotnet build src/Mirrix.Backend -c Release -warnaserror -v q -nologo >/dev/null
dotnet build bench/Mirrix.Bench.Backend -c Release -warnaserror -v q -nologo >/dev/null
backend_dll=src/Mirrix.Backend/bin/Release/net10.0/Mirrix.Backend.dll
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
as_server() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }

dir="$(mktemp -d /tmp/mirrix-pg-scale-XXXXXX)"
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  [ -f "$dir/data/postmaster.pid" ] && as_server pg_ctl -D "$dir/data" -m immediate -w stop >/dev/null 2>&1 || true
  rm -rf "$dir"
}
trap cleanup EXIT
openssl rand -hex 16 > "$dir/password"
[ "$(id -u)" = 0 ] && chown -R postgres:postgres "$dir"
pg_port="$(free_port)"
as_server initdb -D "$dir/data" -U mirrix --pwfile "$dir/password" --auth scram-sha-256 -E UTF8 --no-locale >/dev/null
# The postmaster's children inherit its cores. Each instance's connection pool may grow to 100 (Npgsql's
# default), so the server must accept more than PostgreSQL's default of 100 connections for two of them.
as_server taskset -c "$cpus_pg" pg_ctl -D "$dir/data" -l "$dir/server.log" -w -t 60 -o "-p $pg_port -c listen_addresses=127.0.0.1 -c unix_socket_directories=$dir -c max_connections=250 ${MIRRIX_PG_OPTIONS:-}" start >/dev/null

openssl req -x509 -newkey ec -pkeyopt ec_paramgen_curve:P-256 -nodes -keyout "$dir/key.pem" -out "$dir/cert.pem" -days 1 -subj /CN=127.0.0.1 2>/dev/null
export Backend__PostgresConnectionString="Host=127.0.0.1;Port=$pg_port;Username=mirrix;Password=$(cat "$dir/password");Database=postgres"
export Backend__DataFolder="$dir/backend"
# The bench signs with this constant (0x2468ACE1).
Backend__CounterConstant=610839777 dotnet "$backend_dll" register-app --uuid 5f0c8a52-3c1e-4d7e-9a61-2b4f7d9e1c30 --name Mirrix --version 1.0 --save-flags state,score --slots 3 >/dev/null

start_instance() { # CPUS PORT NAME
  Logging__LogLevel__Default=Warning \
  Kestrel__Endpoints__Https__Url="https://127.0.0.1:$2" \
  Kestrel__Endpoints__Https__Certificate__Path="$dir/cert.pem" \
  Kestrel__Endpoints__Https__Certificate__KeyPath="$dir/key.pem" \
    taskset -c "$1" dotnet "$backend_dll" >"$dir/$3.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 100); do
    curl -sk -o /dev/null "https://127.0.0.1:$2/" && return 0
    sleep 0.2
  done
  echo "instance $3 did not start" >&2
  return 1
}
port_a="$(free_port)"
port_b="$(free_port)"
start_instance "$cpus_a" "$port_a" a
start_instance "$cpus_b" "$port_b" b
echo "cores: instance A $cpus_a, instance B $cpus_b, wrk $cpus_wrk_a / $cpus_wrk_b, PostgreSQL $cpus_pg; load average $(cut -d' ' -f1-3 /proc/loadavg)" >&2
dotnet bench/Mirrix.Bench.Backend/bin/Release/net10.0/Mirrix.Bench.Backend.dll scale "$seconds" "$connections" "$cpus_wrk_a" "$cpus_wrk_b" "https://127.0.0.1:$port_a/" "https://127.0.0.1:$port_b/"
