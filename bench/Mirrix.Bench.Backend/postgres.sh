#!/usr/bin/env bash
# The same measurement against the standalone backend on a throwaway PostgreSQL cluster (see standalone.sh),
# HTTPS with a certificate made here.
# Arguments: SECONDS CONNECTIONS; MIRRIX_PG_OPTIONS adds server settings ("-c synchronous_commit=off").
set -euo pipefail
seconds="${1:-10}"
connections="${2:-64}"
source "$(dirname "$0")/standalone.sh"

start_cluster ""
https_port="$(free_port)"
start_instance "" "$https_port" backend
dotnet "$bench_dll" "$seconds" "$connections" "https://127.0.0.1:$https_port/" "standalone (PostgreSQL)"
