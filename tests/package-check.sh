#!/usr/bin/env bash
# Builds the release packages and checks them as a player would get them:
#  - Linux: extracted into a temporary folder and run with the installed .NET hidden (a private mount namespace with
#    an empty folder over it, or without it on PATH when namespaces are not allowed): 20 levels of headless autoplay with
#    no exception and the same levels, cuts and money as the framework-dependent build with the same seed; a window
#    under Xvfb whose screenshot shows the main menu; the committed regression replay and the framework-dependent
#    run's replay play to "matched".
#  - Windows, under Wine: the same two replays play to "matched" on the Windows build (as a folder, ReadyToRun off).
#  - Windows and macOS: the archives hold what a player needs; the Windows program is a windowed (GUI) program and the
#    macOS one an arm64 program inside Cleave.app.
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
if ! ./package.sh linux-x64 win-x64 osx-arm64; then bad "package.sh failed"; finish; fi
version=$(dotnet msbuild src/Cleave/Cleave.csproj -getProperty:Version)
linux=dist/cleave-$version-linux-x64.tar.gz
win=dist/cleave-$version-win-x64.zip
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

echo "== macOS package"
if python3 - "$mac" "cleave-$version-osx-arm64" <<'EOF'
import struct, sys, zipfile
z = zipfile.ZipFile(sys.argv[1]); root = sys.argv[2]
names = set(z.namelist())
app = f'{root}/Cleave.app/Contents'
need = [f'{app}/MacOS/Cleave', f'{app}/MacOS/libraylib.dylib', f'{app}/MacOS/content/scenes.json', f'{app}/Info.plist',
        f'{app}/Resources/cleave.icns', f'{app}/MacOS/fonts/DejaVuSans.ttf', f'{root}/README.txt',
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
print(f'Cleave.app: arm64 program, executable, {len(exe) // 1048576} MiB')
EOF
then ok "macOS package holds Cleave.app (arm64 program, raylib, content, Info.plist, icon), README and licences"; else bad "macOS package"; fi

echo "== Windows build under Wine"
# Wine 8 cannot load CoreLib from a single-file bundle (ReadyToRun or not: the runtime's own CoreLib is
# precompiled), so this is the package's build as a folder with ReadyToRun off; the simulation is the same code.
wine=$(command -v wine64 || command -v /usr/lib/wine/wine64)
if [ -z "$wine" ]; then
    bad "wine64 is not installed (apt-get install wine64): the Windows build's replays are not checked"
elif ! dotnet publish src/Cleave/Cleave.csproj -c Release -r win-x64 --self-contained -nologo -clp:ErrorsOnly \
        -p:PublishSingleFile=false -p:PublishReadyToRun=false --artifacts-path "$tmp/win-build" -o "$tmp/win" > "$tmp/win-publish.out" 2>&1; then
    bad "the Windows folder build failed"; cat "$tmp/win-publish.out" >&2
else
    export WINEPREFIX=$tmp/wine WINEDEBUG=-all
    xvfb-run -a "$wine" wineboot -i > "$tmp/wineboot.out" 2>&1
    # Windows paths: the files beside the program, named relative to it.
    for r in "${replays[@]}"; do cp "$r" "$tmp/win/"; done
    wine_replay() { (cd "$tmp/win" && timeout 600 xvfb-run -a "$wine" ./Cleave.exe --headless --replay "$(basename "$1")"); }
    play_replays "the Windows build under Wine" wine_replay
fi

finish
