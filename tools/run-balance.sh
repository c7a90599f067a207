#!/usr/bin/env bash
# The standard balance runs, written into docs/balance/: an active player for two hours, an
# idle-heavy day (the player looks in every ten minutes), and the offline profile.
# Usage: tools/run-balance.sh [extra salvo-sim options]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
out=docs/balance
dotnet build tools/Salvo.Simulator -c Release -v q -nologo >/dev/null
sim=(dotnet tools/Salvo.Simulator/bin/Release/net10.0/salvo-sim.dll)
mkdir -p "$out"
"${sim[@]}" --hours 2 --policy standard --seed 1 --out "$out" --name active-2h "$@" | tee "$out/active-2h.txt"
# Long steps for the day: sub-stepped exactly, kills and coins hold within a few percent of short ones.
"${sim[@]}" --hours 24 --policy idle --seed 1 --step 2 --out "$out" --name idle-24h "$@" | tee "$out/idle-24h.txt"
# The player who only taps the board's buy button, for the trap it becomes.
"${sim[@]}" --hours 2 --policy board --seed 1 --out "$out" --name board-2h "$@" | tee "$out/board-2h.txt"
"${sim[@]}" --offline-profile --out "$out" | tee "$out/offline.txt"
