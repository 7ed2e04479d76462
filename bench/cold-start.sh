#!/usr/bin/env bash
# Cold start of the game beside a bare raylib program under one virtual display, runs alternating.
# The game runs to its first scene frame (--smoke with a moment's play) with the embedded backend
# starting inside it, in a fresh data folder (a first start). Each program prints the wall clock
# when its first frame is up; the script reports, per program, the median time from launch to
# that frame and to the process's exit, and the game's ratio to the bare program for both.
#   bench/cold-start.sh [runs]        (from the repository root; builds Release first)
set -euo pipefail
runs=${1:-10}
if [[ -z "${DISPLAY:-}" ]]; then exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" "$@"; fi

out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet build -c Release -v q -nologo -o "$out/game" src/Zintero.Desktop >/dev/null
dotnet build -c Release -v q -nologo -o "$out/bare" bench/Zintero.BareWindow >/dev/null

# Appends "first-frame-ms exit-ms" of one run to the named file.
run() {
    local file=$1 t0 t1 line; shift
    t0=$(date +%s%N)
    line=$("$@" 2>/dev/null | grep -o 'first frame at unix ms [0-9]*' || true)
    t1=$(date +%s%N)
    echo "$(( ${line##* } - t0 / 1000000 )) $(( (t1 - t0) / 1000000 ))" >>"$file"
}
median() { cut -d' ' -f"$1" "$2" | sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }

# One unmeasured run of each warms the disk cache.
run "$out/warm" "$out/bare/Zintero.BareWindow"
run "$out/warm" "$out/game/Zintero.Desktop" --data-dir "$out/data0" --smoke 0.001
for i in $(seq "$runs"); do
    run "$out/bare.ms" "$out/bare/Zintero.BareWindow"
    run "$out/game.ms" "$out/game/Zintero.Desktop" --data-dir "$out/data$i" --smoke 0.001
done
for p in bare game; do
    echo "$p: first frame $(cut -d' ' -f1 "$out/$p.ms" | tr '\n' ' ')ms, median $(median 1 "$out/$p.ms") ms; exit median $(median 2 "$out/$p.ms") ms"
done
awk -v gf="$(median 1 "$out/game.ms")" -v bf="$(median 1 "$out/bare.ms")" -v ge="$(median 2 "$out/game.ms")" -v be="$(median 2 "$out/bare.ms")" \
    'BEGIN {printf "ratio to first frame %.2f, to exit %.2f\n", gf / bf, ge / be}'
