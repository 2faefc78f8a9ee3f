#!/usr/bin/env bash
# Remakes the README's screenshots under docs/screenshots: each board in play, in a fresh data
# folder with a fixed seed, at 489 x 870. Runs under Xvfb when there is no display.
#
#   scripts/screenshots.sh [OUT_DIR]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
out=$(realpath -m "${1:-docs/screenshots}")
work=$(mktemp -d "${TMPDIR:-/tmp}/quintora-shots.XXXXXX")
trap 'rm -rf -- "$work"' EXIT
mkdir -p "$out"
dotnet build src/Quintora.Desktop --nologo -v q >/dev/null

run=(dotnet run --project src/Quintora.Desktop --no-build --)
if [[ -z ${DISPLAY:-} ]]; then run=(xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"); fi

# shoot NAME PLAY [OPTION...]: plays PLAY (script lines) in a fresh data folder and saves NAME.png.
shoot() {
    local name=$1 play=$2
    shift 2
    local data=$work/$name
    mkdir -p "$data"
    printf '{"x":0,"y":0,"width":489,"height":870}\n' >"$data/window.json"
    printf '%s\nquit\n' "$play" >"$work/$name.script"
    "${run[@]}" --data-dir "$data" --seed 7 --ads nofill --script "$work/$name.script" --screenshot "$out/$name.png" "$@" >"$work/$name.log" 2>&1 ||
        { cat "$work/$name.log" >&2; echo "screenshots: $name failed" >&2; exit 1; }
    echo "$out/$name.png"
}

# The first run opens a tutorial; its Skip button sits at the bottom centre.
skip_tutorial=$'wait 1.5\ntap 539 1839\nwait 2'
# A few merges, so the board shows bigger numbers and the score counts.
merges=$'tap 139 879\nwait 2.5\ntap 459 559\nwait 2.5\ntap 780 1197\nwait 2.5'

shoot merge "$skip_tutorial"$'\n'"$merges"
# The block board has no first-run tutorial: its home panel's start goes straight into play.
shoot block $'wait 1.5\nkey enter\nwait 2.5' --board block
