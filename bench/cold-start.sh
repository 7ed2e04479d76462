#!/usr/bin/env bash
# Cold start of the game beside a bare raylib program under one virtual display, runs alternating.
# The game runs to its first scene frame (--smoke with a moment's play) with the embedded backend
# starting inside it, in a fresh data folder (a first start). It is timed in several builds:
#   debug    dotnet build                         (Debug, JIT)
#   jit      dotnet build -c Release -p:PublishReadyToRun=false   (Release, JIT)
#   release  dotnet build -c Release              (Release, compiled ahead of time: what the
#                                                  README's `dotnet run -c Release` starts)
#   r2r      dotnet publish -c Release -r linux-x64   (ReadyToRun, framework-dependent)
# Each program prints the wall clock when its first frame is up; the script reports, per program,
# the median time from launch to that frame and to the process's exit, and each game's ratio to
# the bare program: the ratio of the medians, and the median (with quartiles) of the ratios of
# the runs of one round.
#   bench/cold-start.sh [runs] [builds...]   (from the repository root; builds first)
#   e.g. bench/cold-start.sh 20 jit release r2r
# CPUS=2,3 runs every program (not the X server) on those cores only, as on a smaller machine.
set -euo pipefail
runs=${1:-10}
shift || true
builds=("$@")
[[ ${#builds[@]} -gt 0 ]] || builds=(debug jit release r2r)
if [[ -z "${DISPLAY:-}" ]]; then exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" "$runs" "${builds[@]}"; fi

out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
build="$out/obj"
for b in "${builds[@]}"; do
    case $b in
        debug) args=(build) ;;
        jit) args=(build -c Release -p:PublishReadyToRun=false) ;;
        release) args=(build -c Release) ;;
        r2r) args=(publish -c Release -r linux-x64 --self-contained false) ;;
        *) echo "unknown build '$b' (debug, jit, release, r2r)" >&2; exit 2 ;;
    esac
    ZINTERO_BUILD_DIR="$build/$b" dotnet "${args[@]}" -v q -nologo -o "$out/$b" src/Zintero.Desktop >/dev/null
done
ZINTERO_BUILD_DIR="$build/bare" dotnet build -c Release -v q -nologo -o "$out/bare" bench/Zintero.BareWindow >/dev/null

# Appends "round first-frame-ms exit-ms" of one run to the named file; a run that shows no frame is reported.
run() {
    local file=$1 t0 t1 line; shift
    t0=$(date +%s%N)
    line=$(${CPUS:+taskset -c "$CPUS"} "$@" 2>"$out/stderr" | grep -o 'first frame at unix ms [0-9]*' || true)
    t1=$(date +%s%N)
    if [[ -z "$line" ]]; then echo "no first frame from $1:" >&2; head -5 "$out/stderr" >&2; return; fi
    echo "$round $(( ${line##* } - t0 / 1000000 )) $(( (t1 - t0) / 1000000 ))" >>"$file"
}
median() { cut -d' ' -f"$1" "$2" | sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
game() { rm -rf "$out/data"; run "$1" "$2/Zintero.Desktop" --data-dir "$out/data" --smoke 0.001; }

# One unmeasured run of each warms the disk cache.
round=0
run "$out/warm" "$out/bare/Zintero.BareWindow"
for b in "${builds[@]}"; do game "$out/warm" "$out/$b"; done
for round in $(seq "$runs"); do
    run "$out/bare.ms" "$out/bare/Zintero.BareWindow"
    for b in "${builds[@]}"; do game "$out/$b.ms" "$out/$b"; done
done
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)${CPUS:+; programs on cores $CPUS}"
for p in bare "${builds[@]}"; do
    echo "$p: first frame $(cut -d' ' -f2 "$out/$p.ms" | tr '\n' ' ')ms, median $(median 2 "$out/$p.ms") ms; exit median $(median 3 "$out/$p.ms") ms"
done
for p in "${builds[@]}"; do
    # Rounds where both programs showed a frame.
    awk 'NR == FNR {bare[$1] = $2; next} $1 in bare {print $2 / bare[$1]}' "$out/bare.ms" "$out/$p.ms" | sort -n >"$out/$p.ratio"
    quart() { awk -v q="$1" '{a[NR]=$1} END {i = 1 + q * (NR - 1); f = int(i); printf "%.2f", a[f] + (i - f) * (a[f + (f < NR)] - a[f])}' "$out/$p.ratio"; }
    awk -v p="$p" -v gf="$(median 2 "$out/$p.ms")" -v bf="$(median 2 "$out/bare.ms")" -v ge="$(median 3 "$out/$p.ms")" -v be="$(median 3 "$out/bare.ms")" \
        -v pr="$(quart 0.5) ($(quart 0.25)-$(quart 0.75))" \
        'BEGIN {printf "%s: ratio to first frame %.2f, per round %s; to exit %.2f\n", p, gf / bf, pr, ge / be}'
done
