#!/usr/bin/env bash
# Installs the published game for the current user, or removes it again.
#
#   scripts/install.sh                   publish (dotnet publish -c Release) and install
#   scripts/install.sh --from DIR        install an existing publish output from DIR
#   scripts/install.sh --uninstall       remove what an install put in place (saved games stay)
#
# Where things go (the usual per-user folders; the variables are honoured when set):
#   ~/.local/lib/quintora/                          the published files
#   ${XDG_BIN_HOME:-~/.local/bin}/quintora          a link to the executable
#   ${XDG_DATA_HOME:-~/.local/share}/applications/quintora.desktop
#   ${XDG_DATA_HOME:-~/.local/share}/icons/hicolor/{16x16,...,256x256,scalable}/apps/quintora.{png,svg}
set -euo pipefail

repo=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
bin_home=${XDG_BIN_HOME:-$HOME/.local/bin}
lib_dir=$HOME/.local/lib/quintora
link=$bin_home/quintora
entry=$data_home/applications/quintora.desktop
icons=$data_home/icons/hicolor
marker=.quintora-install
sizes=(16 32 48 64 128 256)

fail() {
    echo "install: $*" >&2
    exit 1
}

usage() {
    sed -n '2,6s/^# \{0,1\}//p' "${BASH_SOURCE[0]}"
}

# The launcher caches are refreshed where the tools exist; without them the entry still shows after a re-login.
refresh_caches() {
    if command -v update-desktop-database >/dev/null 2>&1; then
        update-desktop-database -q "$data_home/applications" 2>/dev/null || true
    fi
    if [[ -f $icons/index.theme ]] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
        gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
    fi
}

# The icon folders the game may make under the theme: each size's folder and its apps folder, deepest first.
own_icon_folders() {
    local size
    for size in "${sizes[@]}"; do printf '%s\n' "${size}x${size}/apps" "${size}x${size}"; done
    printf '%s\n' scalable/apps scalable
}

# The icon folders the install recorded as its own (made by it, not there before).
made_folders() {
    [[ -f $lib_dir/$marker ]] || return 0
    sed -n 's/^made=//p' "$lib_dir/$marker"
}

uninstall() {
    local made=""
    if [[ -d $lib_dir ]]; then
        [[ -f $lib_dir/$marker ]] || fail "'$lib_dir' was not made by this script; leaving it alone."
        made=$(made_folders)
        rm -rf -- "$lib_dir"
    fi
    if [[ -L $link || -f $link ]]; then rm -f -- "$link"; fi
    rm -f -- "$entry"
    for size in "${sizes[@]}"; do rm -f -- "$icons/${size}x${size}/apps/quintora.png"; done
    rm -f -- "$icons/scalable/apps/quintora.svg"
    # Only the folders the install made go, and only when left empty; the standard folders above them
    # (home, ~/.local/..., applications, icons, the theme) stay whatever they hold.
    local folder
    while IFS= read -r folder; do
        if grep -qxF -- "$folder" <<<"$made"; then rmdir -- "$icons/$folder" 2>/dev/null || true; fi
    done < <(own_icon_folders)
    refresh_caches
    echo "Quintora removed. Saved games stay in $data_home/quintora."
}

# The executable in a publish output: the name may follow the assembly's or a lower-case one.
find_executable() {
    local from=$1 name
    for name in quintora Quintora Quintora.Desktop; do
        if [[ -f $from/$name && -x $from/$name ]]; then
            echo "$name"
            return 0
        fi
    done
    return 1
}

# A desktop entry's Exec value, quoted so spaces are safe. Characters that a quoted Exec value would
# need escaped twice are refused rather than guessed at.
exec_value() {
    case $1 in
        *[\"\`\$\\]* | *$'\n'*) fail "the path '$1' holds a character a desktop entry cannot carry plainly." ;;
    esac
    printf '"%s"' "$1"
}

install_from() {
    local from=$1 exe
    exe=$(find_executable "$from") || fail "no game executable in '$from' (is it a publish output of src/Quintora.Desktop?)"
    [[ -d $from/assets ]] || fail "'$from' has no assets folder next to the executable."
    if [[ -e $lib_dir && ! -f $lib_dir/$marker ]]; then
        fail "'$lib_dir' exists and was not made by this script; leaving it alone."
    fi
    local exec_line
    exec_line="Exec=$(exec_value "$link")"

    # The launcher's icons are drawn by the game itself, as its window's is; drawn before anything is
    # replaced, so a game that cannot draw them leaves the old install as it was.
    local drawn
    drawn=$(mktemp -d "${TMPDIR:-/tmp}/quintora-icons.XXXXXX")
    trap 'rm -rf -- "$drawn"' EXIT
    "$from/$exe" --write-icons "$drawn" >/dev/null || fail "the game in '$from' could not draw its icons."
    for size in "${sizes[@]}"; do
        [[ -f $drawn/quintora-$size.png ]] || fail "the game in '$from' drew no $size px icon."
    done

    # The icon folders this install makes are noted, with those a former install made, so an
    # uninstall can take away these and nothing above them.
    local made folder
    made=$(
        made_folders
        while IFS= read -r folder; do [[ -e $icons/$folder ]] || printf '%s\n' "$folder"; done < <(own_icon_folders)
    )

    # Copy beside the old install first, then swap, so a failed copy leaves the old one working.
    mkdir -p "$(dirname "$lib_dir")"
    local staging
    staging=$(mktemp -d "$(dirname "$lib_dir")/.quintora-new.XXXXXX")
    trap 'rm -rf -- "$staging" "$drawn"' EXIT
    cp -R -- "$from/." "$staging/"
    {
        printf 'executable=%s\n' "$exe"
        sort -u <<<"$made" | sed -n 's/^./made=&/p'
    } >"$staging/$marker"
    rm -rf -- "$lib_dir"
    mv -- "$staging" "$lib_dir"
    trap 'rm -rf -- "$drawn"' EXIT

    mkdir -p "$bin_home"
    ln -sfn -- "$lib_dir/$exe" "$link"

    for size in "${sizes[@]}"; do
        mkdir -p "$icons/${size}x${size}/apps"
        cp -- "$drawn/quintora-$size.png" "$icons/${size}x${size}/apps/quintora.png"
    done
    mkdir -p "$icons/scalable/apps"
    cp -- "$drawn/quintora.svg" "$icons/scalable/apps/quintora.svg"
    rm -rf -- "$drawn"
    trap - EXIT

    mkdir -p "$(dirname "$entry")"
    local line
    while IFS= read -r line; do
        [[ $line == Exec=* ]] && line=$exec_line
        printf '%s\n' "$line"
    done <"$repo/scripts/quintora.desktop" >"$entry"
    refresh_caches
    echo "Quintora installed: run 'quintora' (in $bin_home) or pick it from the applications menu."
    case ":$PATH:" in
        *":$bin_home:"*) ;;
        *) echo "Note: $bin_home is not on PATH; the menu entry works regardless." ;;
    esac
}

from=""
action=install
while (($#)); do
    case $1 in
        --from)
            (($# >= 2)) || fail "--from needs a folder."
            from=$2
            shift 2
            ;;
        --uninstall)
            action=uninstall
            shift
            ;;
        -h | --help)
            usage
            exit 0
            ;;
        *) fail "unknown argument '$1' (try --help)." ;;
    esac
done

if [[ $action == uninstall ]]; then
    uninstall
    exit 0
fi

if [[ -z $from ]]; then
    command -v dotnet >/dev/null 2>&1 || fail "dotnet is not on PATH; install the .NET 10 SDK or pass --from DIR."
    publish=$(mktemp -d "${TMPDIR:-/tmp}/quintora-publish.XXXXXX")
    dotnet publish "$repo/src/Quintora.Desktop" -c Release -o "$publish" --nologo -v q
    install_from "$publish"
    rm -rf -- "$publish"
else
    [[ -d $from ]] || fail "'$from' is not a folder."
    install_from "$(cd "$from" && pwd)"
fi
