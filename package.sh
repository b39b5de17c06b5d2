#!/usr/bin/env bash
# Builds release packages into dist/:
#   linux-x64    cleave-<version>-linux-x64.tar.gz   native (no .NET needed), with a menu entry and an icon
#   win-x64      cleave-<version>-win-x64.zip        self-contained single file, a windowed program
#   osx-arm64    cleave-<version>-osx-arm64.zip      self-contained single file in Cleave.app
# Usage: ./package.sh [--install] [--self-extract] [RID...]   (default RID: this machine's)
# --install puts the Linux package's program in ~/.local/lib/cleave, a link in ~/.local/bin, and its menu entry and
# icon in the XDG folders ($XDG_DATA_HOME, else ~/.local/share).
# --self-extract builds, beside the Windows package, cleave-<version>-win-x64-self-extract.zip for the checks under
# Wine: the same ReadyToRun program, unpacking itself into a temporary folder at its first start (Wine 8 cannot map
# the runtime's precompiled code from inside the single file). Players get the one that runs in place.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

install=0
self_extract=0
rids=()
for a in "$@"; do
    case "$a" in
        --install) install=1 ;;
        --self-extract) self_extract=1 ;;
        linux-x64 | win-x64 | osx-arm64) rids+=("$a") ;;
        -h | --help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "package.sh: unknown argument '$a' (RIDs: linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;;
    esac
done
if [ ${#rids[@]} -eq 0 ]; then
    case "$(uname -s)-$(uname -m)" in
        Linux-x86_64) rids=(linux-x64) ;;
        Darwin-arm64) rids=(osx-arm64) ;;
        MINGW* | MSYS* | CYGWIN*) rids=(win-x64) ;;
        *) echo "package.sh: no package for $(uname -s) $(uname -m); name one of linux-x64, win-x64, osx-arm64" >&2; exit 2 ;;
    esac
fi
if [ $install -eq 1 ] && [[ " ${rids[*]} " != *" linux-x64 "* ]]; then rids+=(linux-x64); fi

version=$(dotnet msbuild src/Cleave/Cleave.csproj -getProperty:Version)
[ -n "$version" ] || { echo "package.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
dist=$PWD/dist
build=$dist/.build
mkdir -p "$dist"

# The licence text of a package in the local NuGet cache (the newest version there).
nuget_file() {
    local pkg=$1 file=$2 root=${NUGET_PACKAGES:-$HOME/.nuget/packages}
    local found
    found=$(ls -d "$root/$pkg"/*/ 2>/dev/null | sort -V | tail -1)
    [ -n "$found" ] && [ -f "$found$file" ] || { echo "package.sh: $file of $pkg is not in $root" >&2; return 1; }
    echo "$found$file"
}

licences() {
    local rid=$1 dir=$2 runtime_pack
    mkdir -p "$dir"
    if [ "$rid" = linux-x64 ]; then runtime_pack=microsoft.netcore.app.runtime.nativeaot.$rid; else runtime_pack=microsoft.netcore.app.runtime.$rid; fi
    local rl_version jitter_version
    rl_version=$(basename "$(ls -d "${NUGET_PACKAGES:-$HOME/.nuget/packages}"/raylib-cs/*/ | sort -V | tail -1)")
    jitter_version=$(basename "$(ls -d "${NUGET_PACKAGES:-$HOME/.nuget/packages}"/jitter2/*/ | sort -V | tail -1)")
    cp "$(nuget_file "$runtime_pack" LICENSE.TXT)" "$dir/dotnet-LICENSE.txt"
    cp "$(nuget_file "$runtime_pack" THIRD-PARTY-NOTICES.TXT)" "$dir/dotnet-THIRD-PARTY-NOTICES.txt"
    cp "$(nuget_file jitter2 LICENSE)" "$dir/Jitter2-LICENSE.txt"
    cp "$(nuget_file jitter2 THIRD-PARTY-NOTICES.txt)" "$dir/Jitter2-THIRD-PARTY-NOTICES.txt"
    # Raylib-cs declares the zlib licence (its package carries no licence file); raylib, which it ships, is under it too.
    {
        echo "Raylib-cs $rl_version (C# bindings for raylib) and raylib 5.5 (the native library it ships,"
        echo "raylib.dll / libraylib.so / libraylib.dylib) are both under the zlib licence:"
        echo
        echo "raylib: Copyright (c) 2013-2024 Ramon Santamaria (@raysan5)"
        echo "Raylib-cs: Copyright (c) the Raylib-cs contributors"
        echo
        cat packaging/zlib-licence.txt
    } > "$dir/raylib-LICENSE.txt"
    {
        echo "Cleave $version ships these libraries, each under the licence in the file named beside it:"
        echo
        echo "  .NET runtime (Microsoft)       MIT                 dotnet-LICENSE.txt, dotnet-THIRD-PARTY-NOTICES.txt"
        echo "  Jitter2 $jitter_version (physics)        MIT                 Jitter2-LICENSE.txt, Jitter2-THIRD-PARTY-NOTICES.txt"
        echo "  Raylib-cs $rl_version, raylib 5.5      zlib                raylib-LICENSE.txt"
    } > "$dir/README.txt"
}

# The oldest macOS the shipped raylib runs on (the program's own host needs less), for every package's README.
macos_minimum() {
    local root=${NUGET_PACKAGES:-$HOME/.nuget/packages}
    python3 packaging/macho-min-version.py "$(ls -d "$root"/raylib-cs/*/ | sort -V | tail -1)runtimes/osx-arm64/native/libraylib.dylib"
}

players_readme() {
    local minos
    minos=$(macos_minimum) || return 1
    sed -e "s/@VERSION@/$version/g" -e "s/@MINIMUM_MACOS@/$minos/g" packaging/README.txt > "$1"
}

# The screens' font (DejaVu Sans, from fonts-dejavu-core) beside the program, so every system draws the same text.
fonts() {
    local dir=$1 licences=$2 f src
    mkdir -p "$dir"
    for f in DejaVuSans.ttf DejaVuSans-Bold.ttf DejaVuSans-Oblique.ttf DejaVuSans-BoldOblique.ttf; do
        src=$(find /usr/share/fonts /usr/local/share/fonts -name "$f" -print -quit 2>/dev/null)
        [ -n "$src" ] || { echo "package.sh: $f not found (apt-get install fonts-dejavu-core)" >&2; return 1; }
        cp "$src" "$dir/$f"
    done
    if [ -f /usr/share/doc/fonts-dejavu-core/copyright ]; then
        cp /usr/share/doc/fonts-dejavu-core/copyright "$licences/DejaVu-fonts-LICENSE.txt"
    else
        echo "package.sh: the DejaVu fonts' licence (/usr/share/doc/fonts-dejavu-core/copyright) is missing" >&2; return 1
    fi
    echo "  DejaVu Sans fonts (fonts/)     Bitstream Vera licence, DejaVu changes public domain   DejaVu-fonts-LICENSE.txt" >> "$licences/README.txt"
}

publish() {
    local rid=$1 out=$2; shift 2
    rm -rf "$out"
    echo "== publish $rid"
    # Own build folders, so a package build never mixes with the test build in bin/ and obj/.
    dotnet publish src/Cleave/Cleave.csproj -c Release -r "$rid" -nologo -clp:ErrorsOnly \
        --artifacts-path "$build/$rid" -o "$out" -p:DebugType=none -p:DebugSymbols=false "$@"
    rm -f "$out"/*.pdb "$out"/*.dbg
}

package_linux() {
    local name=cleave-$version-linux-x64 stage=$build/stage/cleave-$version-linux-x64
    publish linux-x64 "$stage" -p:PublishAot=true -p:StripSymbols=true
    players_readme "$stage/README.txt"
    licences linux-x64 "$stage/licences"
    fonts "$stage/fonts" "$stage/licences"
    cp packaging/cleave.desktop "$stage/cleave.desktop"
    cp packaging/cleave.svg "$stage/cleave.svg"
    python3 packaging/icon.py png 256 "$stage/cleave.png"
    tar -C "$build/stage" -czf "$dist/$name.tar.gz" "$name"
    echo "package.sh: dist/$name.tar.gz"
}

package_windows() {
    local suffix=${1:-} name stage
    name=cleave-$version-win-x64$suffix
    stage=$build/stage/$name
    local extra=()
    [ -n "$suffix" ] && extra=(-p:IncludeAllContentForSelfExtract=true)
    publish win-x64 "$stage" --self-contained -p:PublishSingleFile=true -p:PublishReadyToRun=true "${extra[@]}"
    players_readme "$stage/README.txt"
    licences win-x64 "$stage/licences"
    fonts "$stage/fonts" "$stage/licences"
    (cd "$build/stage" && rm -f "$dist/$name.zip" && zip -qr "$dist/$name.zip" "$name")
    echo "package.sh: dist/$name.zip"
}

package_macos() {
    local name=cleave-$version-osx-arm64 stage=$build/stage/cleave-$version-osx-arm64
    local app=$stage/Cleave.app
    publish osx-arm64 "$build/osx-arm64/out" --self-contained -p:PublishSingleFile=true -p:PublishReadyToRun=true
    rm -rf "$stage"
    mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
    # Code in Contents/MacOS, the rest in Contents/Resources, where the game looks when content/ is not beside it.
    cp -r "$build/osx-arm64/out/." "$app/Contents/MacOS/"
    mv "$app/Contents/MacOS/content" "$app/Contents/Resources/content"
    chmod +x "$app/Contents/MacOS/Cleave"
    # The bundle declares the oldest macOS that the program and every library in it run on.
    local minos
    minos=$(python3 packaging/macho-min-version.py "$app/Contents/MacOS/Cleave" "$app"/Contents/MacOS/*.dylib) || return 1
    sed -e "s/@VERSION@/$version/g" -e "s/@MINIMUM_MACOS@/$minos/g" packaging/Info.plist > "$app/Contents/Info.plist"
    python3 packaging/icon.py png 256 "$build/osx-arm64/cleave.png"
    python3 packaging/icon.py icns "$build/osx-arm64/cleave.png" "$app/Contents/Resources/cleave.icns"
    players_readme "$stage/README.txt"
    licences osx-arm64 "$stage/licences"
    fonts "$app/Contents/Resources/fonts" "$stage/licences"
    (cd "$build/stage" && rm -f "$dist/$name.zip" && zip -qry "$dist/$name.zip" "$name")
    echo "package.sh: dist/$name.zip"
}

install_linux() {
    local data=${XDG_DATA_HOME:-}
    [[ "$data" == /* ]] || data=$HOME/.local/share
    local lib=$HOME/.local/lib/cleave bin=$HOME/.local/bin
    rm -rf "$lib"
    mkdir -p "$lib" "$bin" "$data/applications" "$data/icons/hicolor/scalable/apps" "$data/icons/hicolor/256x256/apps"
    tar -C "$lib" --strip-components=1 -xzf "$dist/cleave-$version-linux-x64.tar.gz"
    ln -sfn "$lib/Cleave" "$bin/cleave"
    sed "s#^Exec=.*#Exec=$lib/Cleave#" "$lib/cleave.desktop" > "$data/applications/cleave.desktop"
    cp "$lib/cleave.svg" "$data/icons/hicolor/scalable/apps/cleave.svg"
    cp "$lib/cleave.png" "$data/icons/hicolor/256x256/apps/cleave.png"
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
    echo "package.sh: installed $lib, $bin/cleave, $data/applications/cleave.desktop and the icon"
}

for rid in "${rids[@]}"; do
    case "$rid" in
        linux-x64) package_linux ;;
        win-x64) package_windows; [ $self_extract -eq 1 ] && package_windows -self-extract ;;
        osx-arm64) package_macos ;;
    esac
done
[ $install -eq 1 ] && install_linux
exit 0
