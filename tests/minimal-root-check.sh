#!/usr/bin/env bash
# The Linux package's window on a minimal system: a root holding only libc, libgl1, libx11-6 and libxi6 and what
# they depend on (no libssl, no sound library, no .NET), made from the files this machine's Debian packages put in
# place (dpkg -L) and entered with chroot in a private mount namespace; the X server is an Xvfb outside, reached
# through its socket. The window must show the main menu, and the game must name the missing sound library.
# Usage: tests/minimal-root-check.sh cleave-<version>-linux-x64.tar.gz
# Prints "ok: ..." or "FAIL: ..."; exits 1 on failure, 2 (with "note: ...") where a private root cannot be made.
set -uo pipefail
cd "$(dirname "$0")/.."
package=$(readlink -f "${1:?usage: $0 PACKAGE.tar.gz}")
fail() { echo "FAIL: minimal root: $*"; exit 1; }
wanted=(libc6 libgl1 libx11-6 libxi6)

tmp=$(mktemp -d)
xvfb=
cleanup() { [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$tmp"; }
trap cleanup EXIT
root=$tmp/root

mapfile -t closure < <(apt-cache depends --recurse --no-recommends --no-suggests --no-conflicts --no-breaks --no-replaces \
    --no-enhances "${wanted[@]}" 2>/dev/null | grep -v '^[ <]' | sort -u)
[ ${#closure[@]} -gt 0 ] || fail "apt-cache gave no dependencies of ${wanted[*]}"
for p in "${closure[@]}"; do
    case "$p" in *ssl* | libasound* | *dotnet*) fail "$p is among the dependencies of ${wanted[*]}" ;; esac
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || fail "$p (needed by ${wanted[*]}) is not installed here"
done

# The merged /usr layout of current Debian, then every file of every package in the closure.
mkdir -p "$root/usr/lib" "$root/usr/bin" "$root/usr/lib64" "$root/tmp/.X11-unix" "$root/dev" "$root/proc" "$root/etc" "$root/game"
ln -s usr/lib "$root/lib"; ln -s usr/lib64 "$root/lib64"; ln -s usr/bin "$root/bin"
for p in "${closure[@]}"; do
    dpkg -L "$p" | while read -r f; do
        [ -d "$f" ] && [ ! -L "$f" ] && continue
        [ -e "$f" ] || [ -L "$f" ] || continue
        cp -a --parents "$f" "$root" 2>/dev/null || true
    done
done
ldconfig -r "$root" 2>/dev/null
find "$root" -name 'libssl*' -o -name 'libcrypto*' -o -name 'libasound*' | grep -q . && fail "the root holds OpenSSL or ALSA"
tar -C "$root/game" --strip-components=1 -xzf "$package"
echo "minimal root: ${#closure[@]} packages ($(du -sm "$root" | cut -f1) MiB with the game)"

# An X server of its own, without authorisation, so nothing from outside is needed in the root.
exec 3< <(Xvfb -displayfd 1 -nolisten tcp -screen 0 1280x800x24 2>/dev/null & echo "pid $!"; wait)
read -r _ xvfb <&3
read -r display <&3 || fail "Xvfb did not start"
enter=(unshare -m)
[ "$(id -u)" -eq 0 ] || enter=(unshare -r -m)
"${enter[@]}" -- sh -c '
    root=$1; shift
    mount --bind /tmp/.X11-unix "$root/tmp/.X11-unix" && mount --rbind /dev "$root/dev" && mount -t proc proc "$root/proc" || exit 90
    exec /usr/bin/env -i DISPLAY=":$0" HOME=/game "$(command -v chroot)" "$root" "$@"
' "$display" "$root" /game/Cleave --data-dir /game/data --frames 90 --screenshot /game/menu.png > "$tmp/out" 2>&1
rc=$?
[ $rc -eq 90 ] && { echo "note: minimal root: no private mounts here (needs root or user namespaces); not checked"; exit 2; }
[ $rc -eq 0 ] || { cat "$tmp/out"; fail "the window run in the root exited $rc"; }
python3 tests/png-probe.py "$root/game/menu.png" "0.22,0.235:dark" "0.10,0.88:orange" "0.50,0.02:light" "0.05,0.40:light" \
    || fail "the screenshot in the root does not show the main menu"
grep -q "(libasound.so.2) is not installed" "$tmp/out" || { cat "$tmp/out"; fail "the game did not name the missing sound library"; }
echo "ok: the Linux package's window starts in a root with only ${wanted[*]} and their dependencies (no libssl), and names the missing libasound2"
