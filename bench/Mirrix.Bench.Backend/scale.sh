#!/usr/bin/env bash
# One backend instance against two on one throwaway PostgreSQL cluster (as postgres.sh makes it), HTTPS on loopback.
# Each instance is pinned to its own equal set of cores, as if it had a machine of that size: instance A to
# MIRRIX_CPUS_A (0-2), instance B to MIRRIX_CPUS_B (3-5); wrk to 6-7 for A and 8-9 for B (6-9 when A runs alone);
# PostgreSQL to 10-14. Both instances run throughout; "1 instance" sends all the load to A.
# Arguments: SECONDS CONNECTIONS (total, split evenly when both instances are driven).
set -euo pipefail
seconds="${1:-10}"
connections="${2:-64}"
cpus_a="${MIRRIX_CPUS_A:-0-2}"
cpus_b="${MIRRIX_CPUS_B:-3-5}"
cpus_wrk_a="${MIRRIX_CPUS_WRK_A:-6-7}"
cpus_wrk_b="${MIRRIX_CPUS_WRK_B:-8-9}"
cpus_pg="${MIRRIX_CPUS_PG:-10-14}"
source "$(dirname "$0")/standalone.sh"

# Two instances' pools (30 connections each unless the connection string says otherwise) fit PostgreSQL's default
# of 100; the limit is raised so that larger pools tried here fit too.
start_cluster "$cpus_pg" -c max_connections=250

port_a="$(free_port)"
port_b="$(free_port)"
start_instance "$cpus_a" "$port_a" a
start_instance "$cpus_b" "$port_b" b
echo "cores: instance A $cpus_a, instance B $cpus_b, wrk $cpus_wrk_a / $cpus_wrk_b, PostgreSQL $cpus_pg; load average $(cut -d' ' -f1-3 /proc/loadavg)" >&2
dotnet "$bench_dll" scale "$seconds" "$connections" "$cpus_wrk_a" "$cpus_wrk_b" "https://127.0.0.1:$port_a/" "https://127.0.0.1:$port_b/"
