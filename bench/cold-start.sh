#!/usr/bin/env bash
# Cold start of the game beside a bare raylib program under one virtual display, runs alternating.
# The game runs to its first scene frame (--smoke with a moment's play) with the embedded backend
# starting inside it, in a fresh data folder (a first start). It is timed twice: as built
# (dotnet build -c Release, what `dotnet run` starts) and as published ahead of time
# (dotnet publish -c Release -r linux-x64: ReadyToRun, framework-dependent, "r2r"). Each program prints
# the wall clock when its first frame is up; the script reports, per program, the median time
# from launch to that frame and to the process's exit, and each game's ratio to the bare program.
#   bench/cold-start.sh [runs]        (from the repository root; builds first)
set -euo pipefail
runs=${1:-10}
if [[ -z "${DISPLAY:-}" ]]; then exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" "$@"; fi

out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
build="$out/obj"
ZINTERO_BUILD_DIR="$build/game" dotnet build -c Release -v q -nologo -o "$out/game" src/Zintero.Desktop >/dev/null
ZINTERO_BUILD_DIR="$build/r2r" dotnet publish -c Release -r linux-x64 --self-contained false -v q -nologo -o "$out/r2r" src/Zintero.Desktop >/dev/null
ZINTERO_BUILD_DIR="$build/bare" dotnet build -c Release -v q -nologo -o "$out/bare" bench/Zintero.BareWindow >/dev/null

# Appends "first-frame-ms exit-ms" of one run to the named file; a run that shows no frame is reported.
run() {
    local file=$1 t0 t1 line; shift
    t0=$(date +%s%N)
    line=$("$@" 2>"$out/stderr" | grep -o 'first frame at unix ms [0-9]*' || true)
    t1=$(date +%s%N)
    if [[ -z "$line" ]]; then echo "no first frame from $1:" >&2; head -5 "$out/stderr" >&2; return; fi
    echo "$(( ${line##* } - t0 / 1000000 )) $(( (t1 - t0) / 1000000 ))" >>"$file"
}
median() { cut -d' ' -f"$1" "$2" | sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
game() { rm -rf "$out/data"; run "$1" "$2/Zintero.Desktop" --data-dir "$out/data" --smoke 0.001; }

# One unmeasured run of each warms the disk cache.
run "$out/warm" "$out/bare/Zintero.BareWindow"
game "$out/warm" "$out/game"
game "$out/warm" "$out/r2r"
for i in $(seq "$runs"); do
    run "$out/bare.ms" "$out/bare/Zintero.BareWindow"
    game "$out/game.ms" "$out/game"
    game "$out/r2r.ms" "$out/r2r"
done
for p in bare game r2r; do
    echo "$p: first frame $(cut -d' ' -f1 "$out/$p.ms" | tr '\n' ' ')ms, median $(median 1 "$out/$p.ms") ms; exit median $(median 2 "$out/$p.ms") ms"
done
for p in game r2r; do
    awk -v p="$p" -v gf="$(median 1 "$out/$p.ms")" -v bf="$(median 1 "$out/bare.ms")" -v ge="$(median 2 "$out/$p.ms")" -v be="$(median 2 "$out/bare.ms")" \
        'BEGIN {printf "%s: ratio to first frame %.2f, to exit %.2f\n", p, gf / bf, ge / be}'
done
