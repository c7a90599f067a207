#!/usr/bin/env bash
# Load run of the services server on loopback, on SQLite and then on a private PostgreSQL.
# Not part of scripts/test.sh. Usage: bench/run-services-load.sh [CLIENTS] [SECONDS]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
clients=${1:-200}
seconds=${2:-30}
dotnet build bench/Salvo.ServicesLoad -c Release -v q -nologo >/dev/null
load=bench/Salvo.ServicesLoad/bin/Release/net10.0/Salvo.ServicesLoad.dll
dotnet "$load" --clients "$clients" --seconds "$seconds"
scripts/with-postgres.sh bash -c "dotnet '$load' --clients '$clients' --seconds '$seconds' --postgres \"\$SALVO_TEST_POSTGRES\""
