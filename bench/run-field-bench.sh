#!/usr/bin/env bash
# Runs the three field measurements and prints a table:
#   1. logic: one headless frame of the loaded main field (time, allocation);
#   2. drawing: frames per second of the game's window next to a bare raylib loop under Xvfb;
#   3. start-up: launch to first frame, game next to a bare raylib window.
# Usage: bench/run-field-bench.sh [runs]   (runs: repeats for the start-up median, default 5)
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${1:-5}
DISPLAY_NUM=${FIELD_BENCH_DISPLAY:-:97}
OUT=$(mktemp -d /tmp/salvo-field-bench.XXXXXX)
XVFB_PID=""
cleanup() { [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true; rm -rf "$OUT"; }
trap cleanup EXIT

echo "building (Release)..." >&2
dotnet build -c Release bench/Salvo.FieldBenchmarks -o "$OUT/field" -v q -nologo >/dev/null
dotnet build -c Release bench/Salvo.BareRaylib -o "$OUT/bare" -v q -nologo >/dev/null
dotnet build -c Release src/Salvo.Desktop -o "$OUT/game" -v q -nologo >/dev/null
GAME=(dotnet "$OUT/game/Salvo.dll")
BARE=(dotnet "$OUT/bare/Salvo.BareRaylib.dll")

# ---- 1. logic ----
echo "logic frame..." >&2
LOGIC=$(dotnet "$OUT/field/Salvo.FieldBenchmarks.dll" --quick 3000)
echo "$LOGIC" >&2
LOGIC_MS=$(sed -n 's/^Time: \([0-9.]*\) ms\/frame.*/\1/p' <<<"$LOGIC")
LOGIC_BYTES=$(sed -n 's/^Allocated: \([0-9.]*\) bytes\/frame.*/\1/p' <<<"$LOGIC")

# What a frame of the field draws in normal play, for the bare loop to draw as much.
COUNT=$(dotnet "$OUT/field/Salvo.FieldBenchmarks.dll" --count 30)
echo "field draws per frame: $COUNT" >&2
get() { sed -n "s/.*$1=\([0-9]*\).*/\1/p" <<<"$COUNT"; }
DRAW_ARGS=(--shapes "$(get shapes)" --labels "$(get labels)" --uirects "$(get uirects)" --uitexts "$(get uitexts)")

# ---- X server ----
Xvfb "$DISPLAY_NUM" -screen 0 540x960x24 -nolisten tcp -noreset >/dev/null 2>&1 &
XVFB_PID=$!
export DISPLAY=$DISPLAY_NUM
for _ in $(seq 50); do xdpyinfo >/dev/null 2>&1 && break; sleep 0.1; done 2>/dev/null || sleep 1

now_ms() { echo $(( $(date +%s%N) / 1000000 )); }

# Milliseconds from launch until a line containing $1 appears on the program's stderr/stdout.
time_to_line() {
  local pat=$1; shift
  local t0; t0=$(now_ms)
  "$@" 2>&1 | { local hit=""; while IFS= read -r line; do
      if [ -z "$hit" ] && [[ $line == *"$pat"* ]]; then hit=$(( $(now_ms) - t0 )); echo "$hit"; fi
    done; }
}

fresh_data() { rm -rf "$OUT/data"; dotnet "$OUT/field/Salvo.FieldBenchmarks.dll" --write-save "$OUT/data"; }

# Wall seconds of a whole game run of $1 frames on the filled field.
game_run_ms() {
  fresh_data
  local t0; t0=$(now_ms)
  "${GAME[@]}" --data-dir "$OUT/data" --frames "$1" --seed 3 >/dev/null 2>&1
  echo $(( $(now_ms) - t0 ))
}

median() { sort -n | awk '{a[NR]=$1} END {print (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }

# ---- 2. drawing ----
# The window host asks raylib for 60 frames per second and has no switch to lift it, so the
# game's rate is capped; the bare loop runs once capped the same way and once uncapped.
echo "drawing..." >&2
SHORT=120; LONG=720
G_FPS_RUNS=()
for _ in 1 2 3; do
  a=$(game_run_ms $SHORT); b=$(game_run_ms $LONG)
  G_FPS_RUNS+=("$(awk -v a="$a" -v b="$b" -v n=$((LONG-SHORT)) 'BEGIN {printf "%.1f", n*1000/(b-a)}')")
done
GAME_FPS=$(printf '%s\n' "${G_FPS_RUNS[@]}" | median)
BARE_CAPPED=$("${BARE[@]}" "${DRAW_ARGS[@]}" --frames 600 --fps 60 2>/dev/null | sed -n 's/^fps=\([0-9.]*\).*/\1/p')
BARE_FREE=$("${BARE[@]}" "${DRAW_ARGS[@]}" --frames 600 --fps 0 2>/dev/null | sed -n 's/^fps=\([0-9.]*\).*/\1/p')
echo "game fps runs: ${G_FPS_RUNS[*]}" >&2

# ---- 3. start-up ----
# The game logs no line when the board shows; its client finishes starting up just before the
# main scene loads, so launch to "[客户端]初始化完成" on stderr is the measure.
echo "start-up..." >&2
G_START=(); B_START=()
for _ in $(seq "$RUNS"); do
  fresh_data
  G_START+=("$(time_to_line "[客户端]初始化完成" "${GAME[@]}" --data-dir "$OUT/data" --frames 30 --seed 3)")
  B_START+=("$(time_to_line "first frame" "${BARE[@]}" "${DRAW_ARGS[@]}" --frames 1 --warmup 0)")
done
echo "game start runs (ms): ${G_START[*]}; bare: ${B_START[*]}" >&2
GAME_START=$(printf '%s\n' "${G_START[@]}" | median)
BARE_START=$(printf '%s\n' "${B_START[@]}" | median)

ratio() { awk -v a="$1" -v b="$2" 'BEGIN {printf "%.0f %%", 100*a/b}'; }
echo
printf '| %-52s | %-14s | %-14s | %-8s |\n' "Measurement" "Game" "Bare raylib" "Ratio"
printf '|%s|%s|%s|%s|\n' "$(printf -- '-%.0s' {1..54})" "$(printf -- '-%.0s' {1..16})" "$(printf -- '-%.0s' {1..16})" "$(printf -- '-%.0s' {1..10})"
printf '| %-52s | %-14s | %-14s | %-8s |\n' "Logic frame, 150 enemies + 300 bullets (ms)" "$LOGIC_MS" "-" "-"
printf '| %-52s | %-14s | %-14s | %-8s |\n' "Logic frame allocation (bytes)" "$LOGIC_BYTES" "-" "-"
printf '| %-52s | %-14s | %-14s | %-8s |\n' "Drawing, frames/s (both capped at 60)" "$GAME_FPS" "$BARE_CAPPED" "$(ratio "$GAME_FPS" "$BARE_CAPPED")"
printf '| %-52s | %-14s | %-14s | %-8s |\n' "Drawing, frames/s (bare loop uncapped)" "$GAME_FPS (cap)" "$BARE_FREE" "$(ratio "$GAME_FPS" "$BARE_FREE")"
printf '| %-52s | %-14s | %-14s | %-8s |\n' "Start-up to first frame, median of $RUNS (ms)" "$GAME_START" "$BARE_START" "$(ratio "$GAME_START" "$BARE_START")"
