#!/usr/bin/env bash
# Builds the release packages and checks them as a player would get them:
#  - Linux: extracted into a temporary folder and run with the installed .NET hidden (a private mount namespace with
#    an empty folder over it, or without it on PATH when namespaces are not allowed): 20 levels of headless autoplay with
#    no exception and the same levels, cuts and money as the framework-dependent build with the same seed; a window
#    under Xvfb whose screenshot shows the main menu; the same window in a root with only libc, libgl1, libx11-6 and
#    libxi6 (tests/minimal-root-check.sh); the committed regression replay and the framework-dependent run's replay
#    play to "matched".
#  - Windows and macOS: the archives hold what a player needs; the Windows program is a windowed (GUI) program and the
#    macOS one an arm64 program inside Cleave.app, declaring the macOS version its native library needs.
#  - Windows under Debian's 64-bit Wine: 20 headless levels agree with the Linux package's; the window opens with no
#    DISPLAY in its environment, fits a 1280x800 screen and shows the menu; a 0 ms click on TAP TO PLAY starts a level;
#    the two replays play to "matched". Wine 8 cannot start the single file in place (it fails to map the runtime's
#    precompiled code from inside it), so this runs the same ReadyToRun build made to unpack itself first
#    (package.sh --self-extract).
# Expects the Release build of test.sh (src/Cleave/bin/Release) for the framework-dependent run.
# Prints "N passed, N failed" last; exits non-zero on any failure.
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

passed=0
failed=0
ok() { echo "ok: $*"; passed=$((passed + 1)); }
bad() { echo "FAIL: $*" >&2; failed=$((failed + 1)); }
finish() { echo "$passed passed, $failed failed"; [ "$failed" -eq 0 ]; exit $?; }

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
seed=7
levels=20

echo "== package"
if ! ./package.sh --self-extract linux-x64 win-x64 osx-arm64; then bad "package.sh failed"; finish; fi
version=$(dotnet msbuild src/Cleave/Cleave.csproj -getProperty:Version)
linux=dist/cleave-$version-linux-x64.tar.gz
win=dist/cleave-$version-win-x64.zip
win_self_extract=dist/cleave-$version-win-x64-self-extract.zip
mac=dist/cleave-$version-osx-arm64.zip
for f in "$linux" "$win" "$mac"; do [ -s "$f" ] && ok "$f built ($(du -k "$f" | cut -f1) KiB)" || bad "$f missing"; done

echo "== Linux package, .NET hidden"
tar -C "$tmp" -xzf "$linux"
app=$tmp/cleave-$version-linux-x64
for f in Cleave libraylib.so content/scenes.json README.txt cleave.desktop cleave.svg cleave.png licences/README.txt \
         licences/dotnet-LICENSE.txt licences/Jitter2-LICENSE.txt licences/raylib-LICENSE.txt fonts/DejaVuSans.ttf \
         licences/DejaVu-fonts-LICENSE.txt; do
    [ -e "$app/$f" ] || bad "Linux package has no $f"
done
[ -x "$app/Cleave" ] && ok "Linux package holds the program, raylib, content, README, menu entry, icon and licences" || bad "Linux program is not executable"
[ -f "$app/Cleave.dll" ] && bad "Linux package holds managed assemblies: not a native build"

dotnet_dir=$(dirname "$(readlink -f "$(command -v dotnet)")")
clean_path=$(echo "$PATH" | tr ':' '\n' | grep -v -e dotnet -e "^$dotnet_dir\$" | paste -sd: -)
# Runs a command with no .NET on the machine as far as it can tell.
hidden() {
    if [ "$hide" = mount ]; then
        unshare -m -- sh -c 'mount -t tmpfs none "$1" && shift && exec "$@"' sh "$dotnet_dir" \
            env -u DOTNET_ROOT -u DOTNET_HOST_PATH PATH="$clean_path" "$@"
    else
        env -u DOTNET_ROOT -u DOTNET_HOST_PATH PATH="$clean_path" "$@"
    fi
}
hide=mount
if unshare -m -- sh -c 'mount -t tmpfs none "$1" && [ ! -e "$1/dotnet" ]' sh "$dotnet_dir" 2>/dev/null; then
    ok "the .NET folder $dotnet_dir is hidden under a private empty mount"
else
    hide=env
    echo "note: no private mount here; .NET is only taken off PATH and DOTNET_ROOT (the run is checked for libcoreclr below)"
fi

# The run's own process is looked at while it plays: a native program never maps the .NET runtime.
(cd "$tmp" && hidden sh -c '"$@" & p=$!; sleep 0.3; grep -q libcoreclr "/proc/$p/maps" 2>/dev/null && echo "$p" > coreclr-loaded; wait $p' sh \
    "$app/Cleave" --autoplay --headless --levels $levels --seed $seed --data-dir "$tmp/native-data" \
    --report "$tmp/native.json" > "$tmp/native.out" 2>&1)
rc=$?
[ -e "$tmp/coreclr-loaded" ] && bad "the native program loaded libcoreclr"
[ $rc -eq 0 ] && ok "native headless autoplay, $levels levels, exit code 0" || { bad "native headless autoplay exit code $rc"; cat "$tmp/native.out" >&2; }

# Every content file through the native loader (types by name, fields, lists, references).
if hidden "$app/Cleave" --check-content > "$tmp/check.out" 2>&1; then ok "native --check-content: $(tail -1 "$tmp/check.out")"
else bad "native --check-content"; cat "$tmp/check.out" >&2; fi

fdd=src/Cleave/bin/Release/net10.0/Cleave.dll
[ -f "$fdd" ] || dotnet build src/Cleave -c Release -nologo -clp:ErrorsOnly >/dev/null
dotnet "$fdd" --autoplay --headless --levels $levels --seed $seed --data-dir "$tmp/fdd-data" --report "$tmp/fdd.json" \
    --record "$tmp/fdd.cleave-replay" > "$tmp/fdd.out" 2>&1 \
    || { bad "framework-dependent autoplay failed"; cat "$tmp/fdd.out" >&2; }
if python3 - "$tmp/native.json" "$tmp/fdd.json" <<'EOF'
import json, sys
a, b = (json.load(open(p)) for p in sys.argv[1:3])
problems = []
if a.get('exceptions') != 0: problems.append(f"native run raised {a.get('exceptions')} exceptions")
if a.get('levels') != 20: problems.append(f"native run ended after {a.get('levels')} levels")
for k in ('levels', 'won', 'lost', 'cuts', 'money', 'best', 'bladesOwned', 'level', 'frames', 'completedCuts', 'shopSpent', 'purchases'):
    if a.get(k) != b.get(k): problems.append(f"{k}: native {a.get(k)}, framework-dependent {b.get(k)}")
print('; '.join(problems) or f"levels {a['levels']}, cuts {a['cuts']}, money {a['money']}, frames {a['frames']}")
sys.exit(1 if problems else 0)
EOF
then ok "native and framework-dependent runs agree (seed $seed)"; else bad "native and framework-dependent runs differ"; fi

# A window: the main menu drawn by the native program (best and score panel dark, SHOP button orange, page light).
(cd "$tmp" && hidden xvfb-run -a -s "-screen 0 1280x1024x24" "$app/Cleave" --frames 90 --screenshot "$tmp/menu.png" \
    --data-dir "$tmp/window-data" > "$tmp/window.out" 2>&1) || { bad "native window run failed"; cat "$tmp/window.out" >&2; }
if [ -f "$tmp/menu.png" ] && python3 tests/png-probe.py "$tmp/menu.png" \
        "0.22,0.235:dark" "0.10,0.88:orange" "0.50,0.02:light" "0.05,0.40:light"; then
    ok "native window shows the main menu"
else
    bad "native window screenshot does not show the main menu"
fi

# Replays play on every build: the committed one, and the framework-dependent run's (every frame of its levels).
replays=("$PWD/tests/Cleave.Tests/replays/regression.cleave-replay" "$tmp/fdd.cleave-replay")
# Plays each replay with a command (the replay file's name is its last argument); "matched" and exit code 0 pass.
play_replays() {
    local what=$1 r out; shift
    for r in "${replays[@]}"; do
        out=$("$@" "$r" 2>&1)
        if [ $? -eq 0 ] && grep -q '^replay: matched' <<< "$out"; then ok "$what plays $(basename "$r") to \"matched\""
        else bad "$what does not play $(basename "$r"): $(grep '^replay:' <<< "$out" | tail -1)"; echo "$out" | tail -5 >&2; fi
    done
}
play_replays "the native program" hidden "$app/Cleave" --headless --replay

# The window on a minimal system: only libc, libgl1, libx11-6, libxi6 and their dependencies.
tests/minimal-root-check.sh "$linux" > "$tmp/minimal.out" 2>&1
case $? in
    0) ok "$(grep '^ok: ' "$tmp/minimal.out" | sed 's/^ok: //')" ;;
    2) cat "$tmp/minimal.out" ;;
    *) bad "the Linux package on a minimal root"; cat "$tmp/minimal.out" >&2 ;;
esac

echo "== Windows package"
if python3 - "$win" "cleave-$version-win-x64" <<'EOF'
import struct, sys, zipfile
z = zipfile.ZipFile(sys.argv[1]); root = sys.argv[2]
names = set(z.namelist())
need = ['Cleave.exe', 'raylib.dll', 'content/scenes.json', 'README.txt', 'licences/README.txt', 'licences/dotnet-LICENSE.txt',
        'licences/Jitter2-LICENSE.txt', 'licences/raylib-LICENSE.txt', 'fonts/DejaVuSans.ttf', 'fonts/DejaVuSans-Bold.ttf',
        'licences/DejaVu-fonts-LICENSE.txt']
missing = [n for n in need if f'{root}/{n}' not in names]
if missing: sys.exit(f'missing: {missing}')
if any(n.endswith(('.dll', '.pdb')) and not n.endswith('raylib.dll') for n in names): sys.exit('loose assemblies beside the single file')
exe = z.read(f'{root}/Cleave.exe')
pe = struct.unpack_from('<I', exe, 0x3C)[0]
if exe[:2] != b'MZ' or exe[pe:pe + 4] != b'PE\0\0': sys.exit('Cleave.exe is not a PE file')
machine = struct.unpack_from('<H', exe, pe + 4)[0]
subsystem = struct.unpack_from('<H', exe, pe + 24 + 68)[0]
if machine != 0x8664: sys.exit(f'Cleave.exe machine {machine:#x}, not x64')
if subsystem != 2: sys.exit(f'Cleave.exe subsystem {subsystem}, not 2 (windowed GUI)')
print(f'Cleave.exe: x64, GUI subsystem, {len(exe) // 1048576} MiB')
EOF
then ok "Windows package holds a windowed x64 Cleave.exe, raylib.dll, content, README and licences"; else bad "Windows package"; fi

echo "== Windows package under Wine"
wine=$(command -v wine64 || command -v wine || { [ -x /usr/lib/wine/wine64 ] && echo /usr/lib/wine/wine64; } || true)
if [ -z "$wine" ]; then
    bad "no wine64 to run the Windows package (apt-get install wine64; test.sh installs it)"
else
    wapp=$tmp/win/cleave-$version-win-x64-self-extract
    mkdir -p "$tmp/win"
    unzip -q "$win_self_extract" -d "$tmp/win"
    export WINEPREFIX=$tmp/wine WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml="
    winpath() { echo "Z:$1"; }
    wineserver=$(dirname "$wine")/wineserver
    [ -x "$wineserver" ] || wineserver=$(command -v wineserver || echo true)
    if timeout 120 "$wine" wineboot -i > "$tmp/wineboot.out" 2>&1; then ok "Wine prefix made ($("$wine" --version 2>/dev/null))"
    else bad "wineboot -i failed"; cat "$tmp/wineboot.out" >&2; fi

    timeout 300 "$wine" "$wapp/Cleave.exe" --autoplay --headless --levels $levels --seed $seed --data-dir "$(winpath "$tmp/win-data")" \
        --report "$(winpath "$tmp/win.json")" > "$tmp/win.out" 2>&1
    rc=$?
    [ $rc -eq 0 ] && ok "Windows headless autoplay under Wine, $levels levels, exit code 0" || { bad "Windows headless autoplay under Wine: exit code $rc"; tail -20 "$tmp/win.out" >&2; }
    if python3 - "$tmp/win.json" "$tmp/native.json" <<'EOF2'
import json, sys
try: a = json.load(open(sys.argv[1]))
except OSError: sys.exit('no report from the Windows run')
b = json.load(open(sys.argv[2]))
problems = [f"{a.get('exceptions')} exceptions"] if a.get('exceptions') != 0 else []
for k in ('levels', 'won', 'lost', 'cuts', 'money', 'best', 'bladesOwned', 'level', 'completedCuts', 'shopSpent', 'purchases'):
    if a.get(k) != b.get(k): problems.append(f"{k}: Windows {a.get(k)}, Linux package {b.get(k)}")
print('; '.join(problems) or f"levels {a['levels']}, cuts {a['cuts']}, money {a['money']} (frames: Windows {a.get('frames')}, Linux {b.get('frames')})")
sys.exit(1 if problems else 0)
EOF2
    then ok "Windows under Wine and the Linux package agree (seed $seed)"; else bad "Windows under Wine and the Linux package differ"; fi

    # The window on a laptop's screen, started with no DISPLAY in its environment (Wine itself still reaches X).
    wine_window() {
        "$wineserver" -w
        xvfb-run -a -s "-screen 0 1280x800x24" sh -c 'cd "$1" && shift && exec timeout 120 "$@"' sh "$tmp" "$@"
    }
    wine_window "$wine" cmd /c "set DISPLAY=& $(winpath "$wapp/Cleave.exe") --data-dir $(winpath "$tmp/win-window") --frames 90 --screenshot $(winpath "$tmp/win-menu.png")" \
        > "$tmp/win-window.out" 2>&1
    if [ -f "$tmp/win-menu.png" ] && python3 tests/png-probe.py "$tmp/win-menu.png" "0.22,0.235:dark" "0.10,0.88:orange" "0.50,0.02:light" "0.05,0.40:light" \
        && python3 - "$tmp/win-menu.png" <<'EOF2'
import struct, sys
w, h = struct.unpack('>II', open(sys.argv[1], 'rb').read()[16:24])
print(f"window {w}x{h}")
sys.exit(0 if h <= 800 and w < h else 1)
EOF2
    then ok "Windows under Wine opens its window with no DISPLAY set, within a 1280x800 screen, showing the menu"
    else bad "Windows under Wine: no menu in a window that fits the screen"; grep -v ALSA "$tmp/win-window.out" >&2; fi

    # A 0 ms click (xdotool's own, press and release back to back) on TAP TO PLAY starts a level.
    cat > "$tmp/click.sh" <<'EOF2'
wine=$1 exe=$2 data=$3 analytics=$4 wineserver=$5
"$wine" "$exe" --data-dir "$data" --seed 3 > /dev/null 2>&1 &
game=$!
for _ in $(seq 120); do id=$(xdotool search --name '^Cleave$' 2>/dev/null | head -1); [ -n "$id" ] && break; sleep 0.5; done
[ -n "$id" ] || { echo "no window"; kill $game; exit 1; }
# The menu is up once the first preferences are written.
for _ in $(seq 60); do [ -s "$(dirname "$analytics")/prefs.json" ] && break; sleep 0.5; done
sleep 3
eval "$(xdotool getwindowgeometry --shell "$id")"
xdotool mousemove $((X + WIDTH / 2)) $((Y + HEIGHT * 6 / 10))
sleep 0.5
xdotool click 1
started=1
for _ in $(seq 20); do grep -q level_start "$analytics" 2>/dev/null && { started=0; break; }; sleep 0.5; done
kill $game 2>/dev/null
"$wineserver" -k 2>/dev/null
exit $started
EOF2
    if wine_window sh "$tmp/click.sh" "$wine" "$wapp/Cleave.exe" "$(winpath "$tmp/win-click")" "$tmp/win-click/analytics.jsonl" "$wineserver" > "$tmp/click.out" 2>&1
    then ok "Windows under Wine: a 0 ms click on TAP TO PLAY starts the level"
    else bad "Windows under Wine: a 0 ms click on TAP TO PLAY did nothing"; cat "$tmp/click.out" >&2; fi

    "$wineserver" -w
    # Windows paths: the files beside the program, named relative to it.
    for r in "${replays[@]}"; do cp "$r" "$wapp/"; done
    wine_replay() { (cd "$wapp" && timeout 600 "$wine" ./Cleave.exe --headless --replay "$(basename "$1")"); }
    play_replays "the Windows package under Wine" wine_replay
fi

echo "== macOS package"
if python3 - "$mac" "cleave-$version-osx-arm64" <<'EOF'
import struct, sys, zipfile
z = zipfile.ZipFile(sys.argv[1]); root = sys.argv[2]
names = set(z.namelist())
app = f'{root}/Cleave.app/Contents'
need = [f'{app}/MacOS/Cleave', f'{app}/MacOS/libraylib.dylib', f'{app}/Resources/content/scenes.json', f'{app}/Info.plist',
        f'{app}/Resources/cleave.icns', f'{app}/Resources/fonts/DejaVuSans.ttf', f'{root}/README.txt',
        f'{root}/licences/dotnet-LICENSE.txt', f'{root}/licences/raylib-LICENSE.txt', f'{root}/licences/DejaVu-fonts-LICENSE.txt']
missing = [n for n in need if n not in names]
if missing: sys.exit(f'missing: {missing}')
exe = z.read(f'{app}/MacOS/Cleave')
magic, cpu = struct.unpack_from('<II', exe, 0)
if magic != 0xFEEDFACF or cpu != 0x0100000C: sys.exit(f'Cleave is not an arm64 Mach-O program ({magic:#x}, {cpu:#x})')
mode = z.getinfo(f'{app}/MacOS/Cleave').external_attr >> 16
if not mode & 0o100: sys.exit('Cleave is not executable in the archive')
plist = z.read(f'{app}/Info.plist').decode()
if '<string>Cleave</string>' not in plist or 'CFBundleExecutable' not in plist: sys.exit('Info.plist does not name the program')
# Only code in Contents/MacOS: the program and its libraries.
stray = [n for n in names if n.startswith(f'{app}/MacOS/') and not n.endswith('/') and n != f'{app}/MacOS/Cleave' and not n.endswith('.dylib')]
if stray: sys.exit(f'not code, in Contents/MacOS: {stray[:5]}')
# The declared minimum is the oldest macOS every Mach-O file in it runs on.
import os, re, subprocess, tempfile
with tempfile.TemporaryDirectory() as d:
    files = []
    for n in names:
        if n.startswith(f'{app}/MacOS/') and not n.endswith('/'):
            files.append(os.path.join(d, os.path.basename(n)))
            open(files[-1], 'wb').write(z.read(n))
    need_os = subprocess.run([sys.executable, 'packaging/macho-min-version.py', *files], capture_output=True, text=True, check=True).stdout.strip()
declared = re.search(r'<key>LSMinimumSystemVersion</key><string>([^<]*)</string>', plist)
if not declared or declared.group(1) != need_os: sys.exit(f'Info.plist declares macOS {declared and declared.group(1)}; its libraries need {need_os}')
print(f'Cleave.app: arm64 program, executable, {len(exe) // 1048576} MiB, content and fonts in Resources, macOS {need_os} or later')
EOF
then ok "macOS package holds Cleave.app (arm64 program, raylib, content, Info.plist, icon), README and licences"; else bad "macOS package"; fi

# The players' README, in each package, says what a player needs to know on each system.
for f in "$linux" "$win" "$mac"; do
    case "$f" in *.zip) text=$(unzip -p "$f" "*/README.txt") ;; *) text=$(tar -xzOf "$f" --wildcards "*/README.txt") ;; esac
    missing=()
    for want in "libgl1 libx11-6 libxi6 libasound2" "%APPDATA%" "Application Support" "XDG_DATA_HOME" "REPLAY" "--replay" "SKIP" \
                "--window" "Open Anyway" "SmartScreen"; do
        [[ "$text" == *"$want"* ]] || missing+=("$want")
    done
    [[ "$text" == *"@"[A-Z_]*"@"* ]] && missing+=("(a placeholder left in)")
    [ ${#missing[@]} -eq 0 ] && ok "$(basename "$f"): the README covers every system" || bad "$(basename "$f"): the README lacks ${missing[*]}"
done

finish
