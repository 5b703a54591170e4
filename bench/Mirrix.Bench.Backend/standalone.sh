# Sourced by postgres.sh and scale.sh: builds the backend and this benchmark, and gives them a throwaway
# PostgreSQL cluster (initdb and pg_ctl on PATH; as root the server runs as the "postgres" user), a certificate
# made here and standalone backend instances on it. Everything listens on 127.0.0.1 and is removed at exit.
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
dotnet build src/Mirrix.Backend -c Release -warnaserror -v q -nologo >/dev/null
dotnet build bench/Mirrix.Bench.Backend -c Release -warnaserror -v q -nologo >/dev/null
backend_dll=src/Mirrix.Backend/bin/Release/net10.0/Mirrix.Backend.dll
bench_dll=bench/Mirrix.Bench.Backend/bin/Release/net10.0/Mirrix.Bench.Backend.dll
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
as_server() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }

dir="$(mktemp -d /tmp/mirrix-pg-bench-XXXXXX)"
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  [ -f "$dir/data/postmaster.pid" ] && as_server pg_ctl -D "$dir/data" -m immediate -w stop >/dev/null 2>&1 || true
  rm -rf "$dir"
}
trap cleanup EXIT

# start_cluster CPUS [SETTING...]: the server (pinned to CPUS unless empty; its children inherit them) with extra
# server settings and MIRRIX_PG_OPTIONS; then the certificate, the backend's settings and the bench's application.
# The cluster is brought to a steady state first: a new cluster fills every 16 MB log segment it starts with zeros,
# which stalled the commit in progress 30-40 ms about every 2 s at 15,000 tokens a second (the p99 of createToken),
# while a server that has run under load reuses the segments its checkpoints freed. So ~380 MB of log is written and
# checkpointed with min_wal_size=1GB, which keeps those segments for reuse. MIRRIX_PG_FRESH=1 measures a new cluster.
start_cluster() {
  local cpus=$1; shift
  local pin=()
  [ -n "$cpus" ] && pin=(taskset -c "$cpus")
  openssl rand -hex 16 > "$dir/password"
  [ "$(id -u)" = 0 ] && chown -R postgres:postgres "$dir"
  pg_port="$(free_port)"
  as_server initdb -D "$dir/data" -U mirrix --pwfile "$dir/password" --auth scram-sha-256 -E UTF8 --no-locale >/dev/null
  local steady=(-c min_wal_size=1GB -c max_wal_size=2GB)
  [ -n "${MIRRIX_PG_FRESH:-}" ] && steady=()
  as_server "${pin[@]}" pg_ctl -D "$dir/data" -l "$dir/server.log" -w -t 60 -o "-p $pg_port -c listen_addresses=127.0.0.1 -c unix_socket_directories=$dir ${steady[*]} $* ${MIRRIX_PG_OPTIONS:-}" start >/dev/null
  if [ -z "${MIRRIX_PG_FRESH:-}" ]; then
    PGPASSWORD="$(cat "$dir/password")" psql -q -h 127.0.0.1 -p "$pg_port" -U mirrix -d postgres \
      -c "CREATE TABLE settle AS SELECT g, repeat('x', 100) AS pad FROM generate_series(1, 2000000) AS g" \
      -c "DROP TABLE settle" -c "CHECKPOINT" >/dev/null
  fi

  openssl req -x509 -newkey ec -pkeyopt ec_paramgen_curve:P-256 -nodes -keyout "$dir/key.pem" -out "$dir/cert.pem" -days 1 -subj /CN=127.0.0.1 2>/dev/null
  export Backend__PostgresConnectionString="Host=127.0.0.1;Port=$pg_port;Username=mirrix;Password=$(cat "$dir/password");Database=postgres"
  export Backend__DataFolder="$dir/backend"
  # The bench signs with this constant (0x2468ACE1).
  Backend__CounterConstant=610839777 dotnet "$backend_dll" register-app --uuid 5f0c8a52-3c1e-4d7e-9a61-2b4f7d9e1c30 --name Mirrix --version 1.0 --save-flags state,score --slots 3 >/dev/null
}

# start_instance CPUS PORT NAME: one standalone backend on https://127.0.0.1:PORT/ (pinned to CPUS unless empty),
# back once it answers.
start_instance() {
  local pin=()
  [ -n "$1" ] && pin=(taskset -c "$1")
  Logging__LogLevel__Default=Warning \
  Backend__NewTokensPerAddress=100000000 Backend__LiveTokensPerApplication=100000000 \
  Kestrel__Endpoints__Https__Url="https://127.0.0.1:$2" \
  Kestrel__Endpoints__Https__Certificate__Path="$dir/cert.pem" \
  Kestrel__Endpoints__Https__Certificate__KeyPath="$dir/key.pem" \
    "${pin[@]}" dotnet "$backend_dll" >"$dir/$3.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 100); do
    curl -sk -o /dev/null "https://127.0.0.1:$2/" && return 0
    sleep 0.2
  done
  echo "instance $3 did not start" >&2
  return 1
}
