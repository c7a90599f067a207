#!/usr/bin/env bash
# The game's yardsticks, all in one run, printed as the Markdown of docs/benchmarks.md:
#   logic      the game played headless from saves (kills, coins, saves), and a sweep of load;
#   fast-forward  game seconds per wall second and kills per game hour at several fixed steps;
#   drawing    the game's window against a bare Raylib-cs loop replaying the game's own recorded
#              frames, against an empty window, and against a build of commit 5dd74d8;
#   start-up   launch to the first frame showing the main field, against a bare window's first frame;
#   memory     peak resident memory of the window and of a headless run.
# Usage: bench/run-field-bench.sh [runs] [> docs/benchmarks.md]   (runs: paired start-up and fps runs, default 3)
# Needs Xvfb (apt-get install -y xvfb x11-utils) and git (for the old build).
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${1:-3}
OLD_COMMIT=5dd74d8
DISPLAY_NUM=${FIELD_BENCH_DISPLAY:-:97}
OUT=$(mktemp -d /tmp/salvo-field-bench.XXXXXX)
XVFB_PID=""
cleanup() {
  [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true
  git worktree remove --force "$OUT/old-src" >/dev/null 2>&1 || true
  rm -rf "$OUT"
}
trap cleanup EXIT
log() { echo "$@" >&2; }

log "building (Release)..."
dotnet build -c Release bench/Salvo.FieldBenchmarks -o "$OUT/field" -v q -nologo >/dev/null
dotnet build -c Release bench/Salvo.Benchmarks -o "$OUT/engine" -v q -nologo >/dev/null
dotnet build -c Release bench/Salvo.BareRaylib -o "$OUT/bare" -v q -nologo >/dev/null
dotnet build -c Release src/Salvo.Desktop -o "$OUT/game" -v q -nologo >/dev/null
log "building commit $OLD_COMMIT for the drawing comparison..."
git worktree add --detach "$OUT/old-src" "$OLD_COMMIT" >/dev/null 2>&1
# Its window held it at 60 frames a second; uncapped, like this build, so neither side is held back.
sed -i 's/Raylib.SetTargetFPS(60);/Raylib.SetTargetFPS(0);/' "$OUT/old-src/src/Salvo.Desktop/WindowHost.cs"
grep -q 'SetTargetFPS(0)' "$OUT/old-src/src/Salvo.Desktop/WindowHost.cs" || { log "could not uncap the old build"; exit 1; }
dotnet build -c Release "$OUT/old-src/src/Salvo.Desktop" -o "$OUT/old" -v q -nologo >/dev/null
FIELD=(dotnet "$OUT/field/Salvo.FieldBenchmarks.dll")
GAME=(dotnet "$OUT/game/Salvo.dll")
OLD=(dotnet "$OUT/old/Salvo.dll")
BARE=(dotnet "$OUT/bare/Salvo.BareRaylib.dll")
FONT=assets/Fonts/NotoSansCJK-Subset.otf

median() { sort -n | awk '{a[NR]=$1} END {print (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
range() { sort -n | awk 'NR==1{lo=$1} {hi=$1} END {print lo "–" hi}'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN {printf "%.2f", a/b}'; }
now_ms() { echo $(( $(date +%s%N) / 1000000 )); }
save() { rm -rf "$OUT/data"; mkdir -p "$OUT/data"; "${FIELD[@]}" "$@"; }
# The drawing runs' saves have signed in on today's date, so the window shows the field as it is
# for most of a day; "signpage" is the rank-30 field under the sign-in page that the day's first
# look opens (the build of 5dd74d8 has no sign-in page, so it is compared on the others only).
busy_save() { save --write-save "$OUT/data" --signed-today; }          # top rank, every base filled (the old benchmark's field)
normal_save() { save --write-play-save "$OUT/data" rank30 --signed-today; }
signpage_save() { save --write-play-save "$OUT/data" rank30; }

# ---- logic (headless) ----
log "engine frame..."
ENGINE=$(dotnet "$OUT/engine/Salvo.Benchmarks.dll" --quick 2000 2>/dev/null | sed -n 's/^Time: //p; s/^Allocated: //p' | paste -sd ';' -)
log "played field and fast-forward..."
PLAY=$("${FIELD[@]}" --play 3600)
log "$PLAY"
log "fast-forward from fresh processes..."
# Five fresh processes a save, alternating: the first hour's rate moves by a quarter from run to run
# (how soon the runtime's compiler has the hot code optimised), so one run says little.
FF_FRESH=""
for _ in 1 2 3 4 5; do
  FF_FRESH+=$("${FIELD[@]}" --fast-forward rank3 1)$'\n'
  FF_FRESH+=$("${FIELD[@]}" --fast-forward rank30 1)$'\n'
done
FF_FRESH=$(printf '%s' "$FF_FRESH" | sort -s -k2,2)
log "$FF_FRESH"
# Median and range of the first hour and of the next, per save.
ff_summary() {
  local lines; lines=$(grep "^fastforward $1 " <<<"$FF_FRESH")
  local first; first=$(sed -E 's/.*: ([0-9]+)x real time.*/\1/' <<<"$lines")
  local then; then=$(sed -E 's/.*then ([0-9]+)x.*/\1/' <<<"$lines")
  echo "| $1 | $(median <<<"$first")× | $(range <<<"$first") | $(median <<<"$then")× | $(range <<<"$then") |"
}
FF_TABLE=$(ff_summary rank3; ff_summary rank30)
log "load sweep..."
SWEEP=$("${FIELD[@]}" --sweep 1000)
SWEEP_CLUMPED=$("${FIELD[@]}" --sweep 1000 --clumped)
log "$SWEEP"
log "$SWEEP_CLUMPED"
# One sweep's 600/1200 ratio moves by half from run to run on a shared machine: more runs, median.
sweep_ratio() { sed -n 's/^sweep 600\/1200: .* \([0-9.]*\)x the 150\/300 frame$/\1/p'; }
SR=$(sweep_ratio <<<"$SWEEP"); SRC=$(sweep_ratio <<<"$SWEEP_CLUMPED")
for _ in $(seq $((RUNS + 1))); do
  SR+=$'\n'$("${FIELD[@]}" --sweep 1000 | sweep_ratio)
  SRC+=$'\n'$("${FIELD[@]}" --sweep 1000 --clumped | sweep_ratio)
done
SWEEP_RATIOS="600/1200 against 150/300 over $((RUNS + 2)) sweeps: spread $(median <<<"$SR")× ($(range <<<"$SR")), clumped $(median <<<"$SRC")× ($(range <<<"$SRC"))."
log "$SWEEP_RATIOS"

# ---- X server ----
Xvfb "$DISPLAY_NUM" -screen 0 540x960x24 -nolisten tcp -noreset >/dev/null 2>&1 &
XVFB_PID=$!
export DISPLAY=$DISPLAY_NUM
for _ in $(seq 50); do xdpyinfo >/dev/null 2>&1 && break; sleep 0.1; done 2>/dev/null || sleep 1

# ---- drawing ----
# Uncapped game window, its figures from its own frame counter (frames after the first 120).
game_stats() { # $1 = save kind; prints "fps bytes peakMB"
  "$1"_save
  SALVO_FRAME_STATS=1 SALVO_UNCAPPED=1 "${GAME[@]}" --data-dir "$OUT/data" --frames 720 --seed 3 2>&1 >/dev/null \
    | awk '/^window frames:/ {fps=$5; b=$7} /^peak memory:/ {m=$3} END {print fps, b, m}'
}
# Whole-run timing for builds without the counter: 600 / (t720 - t120).
run_ms() { local t0; t0=$(now_ms); "$@" >/dev/null 2>&1; echo $(( $(now_ms) - t0 )); }
pair_fps() { # $1 = save kind, rest = game command
  local kind=$1; shift
  "$kind"_save; local a; a=$(run_ms "$@" --data-dir "$OUT/data" --frames 120 --seed 3)
  "$kind"_save; local b; b=$(run_ms "$@" --data-dir "$OUT/data" --frames 720 --seed 3)
  awk -v a="$a" -v b="$b" 'BEGIN {printf "%.1f", 600*1000/(b-a)}'
}

log "drawing: game, replay of its frames, empty window..."
declare -A FPS
for kind in normal busy signpage; do
  G=(); R=(); U=(); E=(); EM=(); B=(); M=()
  for _ in 1 2; do
    read -r fps bytes mem < <(game_stats "$kind")
    G+=("$fps"); B+=("$bytes"); M+=("$mem")
    "$kind"_save
    # Uncapped as the timed run is, so the recorded frames come from about the same moment of play.
    SALVO_UNCAPPED=1 SALVO_DRAW_LOG="$OUT/draw.log" SALVO_DRAW_LOG_FROM=300 SALVO_DRAW_LOG_FRAMES=120 "${GAME[@]}" --data-dir "$OUT/data" --frames 440 --seed 3 >/dev/null 2>&1
    # The replay draws as the game does (solid shapes batched); --one-by-one is every shape its own call.
    R+=("$("${BARE[@]}" --replay "$OUT/draw.log" --font "$FONT" --batched --frames 360 --warmup 60 2>/dev/null | sed -n 's/^fps=\([0-9.]*\).*/\1/p')")
    U+=("$("${BARE[@]}" --replay "$OUT/draw.log" --font "$FONT" --frames 360 --warmup 60 2>/dev/null | sed -n 's/^fps=\([0-9.]*\).*/\1/p')")
    E+=("$("${BARE[@]}" --empty --frames 600 2>/dev/null | sed -n 's/^fps=\([0-9.]*\).*/\1/p')")
    # The window as it was asked for before (4x multisampling), for the figures measured against it.
    EM+=("$("${BARE[@]}" --empty --msaa --frames 600 2>/dev/null | sed -n 's/^fps=\([0-9.]*\).*/\1/p')")
  done
  FPS[$kind,game]=$(printf '%s\n' "${G[@]}" | median)
  FPS[$kind,replay]=$(printf '%s\n' "${R[@]}" | median)
  FPS[$kind,onebyone]=$(printf '%s\n' "${U[@]}" | median)
  FPS[$kind,empty]=$(printf '%s\n' "${E[@]}" | median)
  FPS[$kind,emptymsaa]=$(printf '%s\n' "${EM[@]}" | median)
  FPS[$kind,bytes]=$(printf '%s\n' "${B[@]}" | median)
  FPS[$kind,mem]=$(printf '%s\n' "${M[@]}" | median)
  # The same window's allocation over frames 6000-7200 (35-45 s in at this rate), once the field's pools have grown.
  "$kind"_save
  FPS[$kind,latebytes]=$(SALVO_FRAME_STATS=1 SALVO_FRAME_STATS_SKIP=6000 SALVO_UNCAPPED=1 "${GAME[@]}" --data-dir "$OUT/data" --frames 7200 --seed 3 2>&1 >/dev/null \
    | awk '/^window frames:/ {print $7}')
  log "$kind: game ${G[*]}; replay ${R[*]}; one by one ${U[*]}; empty ${E[*]}; empty 4x ${EM[*]}; bytes/frame ${B[*]}"
done

# The old build has no frame counter; its window's cap is taken out above, and this build runs
# uncapped (SALVO_UNCAPPED=1), so neither is held by a cap.
log "drawing: this build against $OLD_COMMIT, paired runs on both fields..."
declare -A OLDS NEWS RATIOS
for kind in busy normal; do
  for _ in $(seq "$RUNS"); do
    o=$(pair_fps "$kind" "${OLD[@]}"); n=$(SALVO_UNCAPPED=1 pair_fps "$kind" "${GAME[@]}")
    OLDS[$kind]+="$o "; NEWS[$kind]+="$n "; RATIOS[$kind]+="$(ratio "$n" "$o") "
  done
  log "$kind: old ${OLDS[$kind]}; new ${NEWS[$kind]}; ratios ${RATIOS[$kind]}"
done
ratio_median() { tr ' ' '\n' <<<"${RATIOS[$1]}" | sed '/^$/d' | median; }

# ---- start-up ----
# Both forms a player or a developer launches: the published package (self-contained, precompiled,
# as scripts/publish.sh makes it) against a bare window published the same way, and the
# framework-dependent build (dotnet Salvo.dll) against the bare window's build. "First" launches
# start from a data folder without the start-up profile the game keeps there; "later" ones have the
# profile the previous launch wrote, as every launch but the first after installing does.
log "start-up: publishing the game and the bare window..."
PUBLISH=(-c Release -r linux-x64 --self-contained true -p:PublishSingleFile=false -p:DebugType=none -v q -nologo)
dotnet publish src/Salvo.Desktop/Salvo.Desktop.csproj "${PUBLISH[@]}" -o "$OUT/pkg" >/dev/null
dotnet publish bench/Salvo.BareRaylib "${PUBLISH[@]}" -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o "$OUT/bare-pkg" >/dev/null
PROFILE=startup.jitprofile
board_ms() { SALVO_FRAME_STATS=1 "$@" --frames 90 --seed 3 2>&1 >/dev/null | sed -n 's/^first board frame: \([0-9]*\) ms/\1/p'; }
bare_ms() { "$@" --empty --frames 1 --warmup 0 2>&1 >/dev/null | sed -n 's/^first frame: \([0-9]*\) ms/\1/p'; }
# launch FORM KIND: one launch of the game on a fresh copy of the rank-30 save; KIND later brings
# the profile FORM's previous launch left.
launch() {
  local dir="$OUT/start-$1" cmd
  rm -rf "$dir"; cp -r "$OUT/data" "$dir"
  [ "$2" = later ] && [ -f "$OUT/$1.$PROFILE" ] && cp "$OUT/$1.$PROFILE" "$dir/$PROFILE"
  if [ "$1" = pkg ]; then cmd=("$OUT/pkg/Salvo"); else cmd=("${GAME[@]}"); fi
  board_ms "${cmd[@]}" --data-dir "$dir"
  [ -f "$dir/$PROFILE" ] && cp "$dir/$PROFILE" "$OUT/$1.$PROFILE"
  return 0
}
declare -A ST
add() { ST[$1]="${ST[$1]:-} $2"; }
signpage_save
for _ in $(seq "$RUNS"); do
  for form in pkg build; do
    f=$(launch "$form" first); l=$(launch "$form" later)
    if [ "$form" = pkg ]; then b=$(bare_ms "$OUT/bare-pkg/Salvo.BareRaylib"); else b=$(bare_ms "${BARE[@]}"); fi
    add "$form-first" "$f"; add "$form-later" "$l"; add "$form-bare" "$b"
    add "$form-first-ratio" "$(ratio "$f" "$b")"; add "$form-later-ratio" "$(ratio "$l" "$b")"
  done
done
for k in "${!ST[@]}"; do log "start-up $k:${ST[$k]}"; done
st_row() { local v; read -ra v <<<"${ST[$2]}"; echo "| $1 | $(printf '%s\n' "${v[@]}" | median) | $(printf '%s\n' "${v[@]}" | range) |"; }
st_table() {
  echo "| $2 | Median (ms) | Range (ms) |"
  echo "|---|---:|---:|"
  st_row "Game, first launch" "$1-first"
  st_row "Game, later launch" "$1-later"
  st_row "Bare window" "$1-bare"
  st_row "Ratio first launch / bare" "$1-first-ratio"
  st_row "Ratio later launch / bare" "$1-later-ratio"
}

# ---- headless memory ----
save --write-play-save "$OUT/data" rank3
HEADLESS_MEM=$(SALVO_FRAME_STATS=1 "${GAME[@]}" --headless --data-dir "$OUT/data" --fixed-dt 1 --frames 3600 --seed 3 2>&1 >/dev/null | sed -n 's/^peak memory: \([0-9.]*\) MB/\1/p')

RENDERER=$(glxinfo -B 2>/dev/null | sed -n 's/^OpenGL renderer string: //p' | head -1 || true)
RENDERER=${RENDERER:-Mesa llvmpipe, the software renderer}

# ---- report ----
play() { sed -n "s/^$1//p" <<<"$PLAY"; }
cat <<EOF
# Benchmarks

Generated by \`bench/run-field-bench.sh $RUNS\` on $(date -u +%Y-%m-%d) (UTC), commit $(git rev-parse --short HEAD).
Machine: $(nproc) × $(sed -n 's/^model name\s*: //p' /proc/cpuinfo | head -1), $(awk '/MemTotal/ {printf "%.0f GB", $2/1048576}' /proc/meminfo),
$(. /etc/os-release; echo "$PRETTY_NAME"), .NET SDK $(dotnet --version), drawing through $RENDERER under Xvfb.
The machine is shared with other builds while this runs, so single figures are noisy: every
comparison below is a ratio of two runs made side by side in this one run, and repeated runs give
medians with their range.

## Logic: the game played headless

The real game from a save, one frame = one \`World.Step()\` of 1/60 s, after 30 game seconds.
Enemies die at the rate the cannons kill them; coins, rank progress and saves run as in play.
Time is the CPU time of the game's thread. \`Salvo.FieldBenchmarks --play\`:

\`\`\`
$PLAY
\`\`\`

"rank 3" starts past its rank's kills, so the rank page opens and stays open over the field
(both saves have signed in that morning, so the sign-in page does not sit over the board).
The game saves on a 5 s timer when the save's text changed (the text is written into a kept
buffer and compared there, so a check that finds nothing changed makes nothing; on Linux the file
is written through the C library under kept names, so a save makes nothing either). Kills, coins,
saves, arena offers, warning flashes and breaches allocate nothing; what is left comes from events
of their own timers (a diamond kill's tip, a UFO's flight, a box landing its cannon, a breach bigger
than any before growing the pool, the alive stamp's new number); the bytes counted in save frames
are such an event saving the game in its own frame.

Load sweep: the field kept at a fixed load (enemies too tough to die, walked back up the lane;
cannons topped up to the bullet count, each new bullet moved to a random point of its flight as
steady fire spreads them), 1000 frames each. \`Salvo.FieldBenchmarks --sweep\`:

\`\`\`
$SWEEP
\`\`\`

The same with the topped-up bullets left at their muzzles (\`--sweep --clumped\`, the first form
of this load): dozens of bullets start on one spot in one frame and push one another apart.
Bullets do collide with bullets (the rules count every contact towards a bullet's limit), so
this is a heavier, less realistic load:

\`\`\`
$SWEEP_CLUMPED
\`\`\`

$SWEEP_RATIOS

Engine frame (\`Salvo.Benchmarks --quick\`, 2 000 objects, 300 colliders, 200 tweens): $ENGINE.

## Fast-forward

The \`fastforward\` lines above: an idle game hour (ten minutes at 1/60 s) played headless from
the rank-3 and rank-30 saves at each fixed step; a step above 1/4 s is played as sub-steps.
The target is kills per game hour within 5 % between steps; one seed's hour moves by a few per
cent either way, so the tests compare sums over several seeds. In those lines the process has
already played the runs above it, so the runtime has compiled the game's code; "then" is the next
hour in the same game. From fresh processes (\`--fast-forward rank3 1\`, \`--fast-forward rank30 1\`),
the first hour includes the runtime's compiling (hot code runs unoptimised until the runtime's one
background compiler thread has optimised it; in these runs that thread is busy for most of the
first game minutes), and "then" is the rate a long simulation runs at. Each line also gives the
rate against the game thread's CPU time, which leaves out time other processes held its core:

\`\`\`
$FF_FRESH
\`\`\`

| Save | First hour, median | Range | Next hour, median | Range |
|---|---:|---|---:|---|
$FF_TABLE
 Saves go to /dev/shm when the machine has it (\`FIELD_PLAY_DIR\`
overrides): every save is flushed to disk, and on a busy disk the run would measure the disk.

## Drawing

Game: the window uncapped (\`SALVO_UNCAPPED=1\`), its own frame counter (\`SALVO_FRAME_STATS=1\`,
frames 120–720). Replay: the game records frames 300–420 of a run (\`SALVO_DRAW_LOG\`) and
\`Salvo.BareRaylib --replay --batched\` draws exactly those calls again with Raylib-cs alone (same meshes,
shader, shape batches, glyph atlas of the font file; pictures as blank textures of their size); "one by one" is the same
replay with every shape its own draw call, as the game drew before. Empty: the same window clearing
itself and nothing else, with the game's window flags (no multisampling); "empty 4×" asks for 4×
multisampling, as the game's window did before. Medians of 2 runs. "Normal field": the rank-30 save;
"busy field": every base filled at the top rank; both signed in today, so the field shows as it does
for most of a day. "Sign-in page open": the rank-30 save not signed in today, so the day's sign-in
page (a full-screen dim, its shadow and panel) sits over the field, as on the day's first look.
Window loop bytes/frame: frames 120–720 (the field's pools still growing) and, in a run of its own,
frames 6000–7200 (\`SALVO_FRAME_STATS_SKIP=6000\`), after the field has filled: the pools grow for the first half minute or so of play.

| Field | Game fps | Replay fps | Game / replay | Replay one by one fps | Empty window fps | Game / empty | Empty 4× fps | Game / empty 4× | Window loop bytes/frame (120–720) | (6000–7200) | Peak memory (MB) |
|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|
| normal | ${FPS[normal,game]} | ${FPS[normal,replay]} | $(ratio "${FPS[normal,game]}" "${FPS[normal,replay]}") | ${FPS[normal,onebyone]} | ${FPS[normal,empty]} | $(ratio "${FPS[normal,game]}" "${FPS[normal,empty]}") | ${FPS[normal,emptymsaa]} | $(ratio "${FPS[normal,game]}" "${FPS[normal,emptymsaa]}") | ${FPS[normal,bytes]} | ${FPS[normal,latebytes]} | ${FPS[normal,mem]} |
| busy | ${FPS[busy,game]} | ${FPS[busy,replay]} | $(ratio "${FPS[busy,game]}" "${FPS[busy,replay]}") | ${FPS[busy,onebyone]} | ${FPS[busy,empty]} | $(ratio "${FPS[busy,game]}" "${FPS[busy,empty]}") | ${FPS[busy,emptymsaa]} | $(ratio "${FPS[busy,game]}" "${FPS[busy,emptymsaa]}") | ${FPS[busy,bytes]} | ${FPS[busy,latebytes]} | ${FPS[busy,mem]} |
| normal, sign-in page open | ${FPS[signpage,game]} | ${FPS[signpage,replay]} | $(ratio "${FPS[signpage,game]}" "${FPS[signpage,replay]}") | ${FPS[signpage,onebyone]} | ${FPS[signpage,empty]} | $(ratio "${FPS[signpage,game]}" "${FPS[signpage,empty]}") | ${FPS[signpage,emptymsaa]} | $(ratio "${FPS[signpage,game]}" "${FPS[signpage,emptymsaa]}") | ${FPS[signpage,bytes]} | ${FPS[signpage,latebytes]} | ${FPS[signpage,mem]} |

Against commit $OLD_COMMIT, built from this repository in a temporary worktree: both builds on each
field, measured the way the old one can be (whole runs of 120 and 720 frames: 600 / (t720 − t120)),
alternating old and new, $RUNS pairs. Both run uncapped: the old build's window asked for 60 frames
a second, and the script takes that line out of its source before building it.

| Field | Old fps | This build fps | Ratio this / old | Median ratio |
|---|---|---|---|---:|
| busy | ${OLDS[busy]} | ${NEWS[busy]} | ${RATIOS[busy]} | **$(ratio_median busy)** |
| normal | ${OLDS[normal]} | ${NEWS[normal]} | ${RATIOS[normal]} | **$(ratio_median normal)** |

## Start-up

Launch to the first frame in which the main field shows with its loading page gone (the game's
\`SALVO_FRAME_STATS\` line, milliseconds since the process started), against a bare Raylib-cs window's
first frame (\`Salvo.BareRaylib --empty --frames 1 --warmup 0\`), on the rank-30 save not signed in today (the day's first launch, with the sign-in page over the board); $RUNS rounds,
each launching, side by side, the game's first launch (no start-up profile in its data folder), a
later launch (the profile the previous launch wrote) and the bare window, in each of two forms:
the published package (self-contained and precompiled, as \`scripts/publish.sh\` makes it; the bare
window published the same way) and the framework-dependent build (\`dotnet Salvo.dll\`; the bare
window's build the same way). Ratios are per round.

$(st_table pkg "Package (published)")

$(st_table build "Build (dotnet Salvo.dll)")

\`SALVO_FRAME_STATS=startup\` prints where a launch spends its time: the start-up thread (sound, font,
game set-up, the frames played behind the loading page while the window opens, the first frame's texts
and font atlases), the window, its renderers and the warm-up's steps, then each frame until the field
shows with its parts (field, labels, interface); each line also says how many methods the runtime has
compiled so far, on every thread and on that one (the precompiled package still compiles a few
hundred, the build a few thousand).

## Memory

Peak resident memory: the window (table above) and a headless run of an hour at \`--fixed-dt 1\`
from the rank-3 save: ${HEADLESS_MEM} MB.

## Reproduce

\`\`\`
bench/run-field-bench.sh 3 > docs/benchmarks.md      # this page, about 15 minutes
dotnet run -c Release --project bench/Salvo.FieldBenchmarks -- --play        # logic and fast-forward
dotnet run -c Release --project bench/Salvo.FieldBenchmarks -- --sweep       # load sweep (--clumped: bullets left at their muzzles)
dotnet run -c Release --project bench/Salvo.FieldBenchmarks -- --fast-forward rank3 1   # one idle hour from a fresh process
dotnet run -c Release --project bench/Salvo.FieldBenchmarks -- --quick 20000 --types   # what allocates
dotnet run -c Release --project bench/Salvo.Benchmarks -- --filter '*FrameBenchmark*'  # BenchmarkDotNet
\`\`\`
EOF
