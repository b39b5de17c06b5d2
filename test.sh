#!/usr/bin/env bash
# Builds once in Release and runs every test project; the window tests and the end-to-end tests run on a
# virtual X screen. On a fresh Debian machine it first installs what those need.
# Prints "N passed, N failed" last; exits non-zero on any failure.
set -u
cd "$(dirname "$0")"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# Projects that open a window (or run the whole program) go under xvfb-run.
XVFB_PROJECTS=" Cleave.Desktop.Tests Cleave.Tests "
PER_PROJECT_TIMEOUT=${PER_PROJECT_TIMEOUT:-600}

# The window needs a virtual X server, the font, xdotool for the tests that press keys and the mouse, wine64 for
# the package checks that run the Windows package, and the
# X, GL and sound libraries that raylib and its window library open at run time.
# The native Linux package (package.sh, checked by .ci/run) links with clang and zlib, and zip packs the others.
packages=(xvfb xauth fonts-dejavu-core xdotool wine64 libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libasound2
          clang zlib1g-dev zip python3)
missing=()
for pkg in "${packages[@]}"; do
    dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q 'install ok installed' || missing+=("$pkg")
done
if [ ${#missing[@]} -gt 0 ]; then
    echo "test.sh: installing ${missing[*]}"
    sudo=""
    if [ "$(id -u)" -ne 0 ]; then
        if command -v sudo >/dev/null 2>&1; then sudo="sudo"; else
            echo "test.sh: need ${missing[*]} (apt-get install ${missing[*]}) and cannot install them without root" >&2
            exit 1
        fi
    fi
    if ! { $sudo apt-get update && DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y --no-install-recommends "${missing[@]}"; }; then
        echo "test.sh: installing ${missing[*]} failed" >&2
        exit 1
    fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
    echo "test.sh: 'dotnet' was not found. Install the .NET 10 SDK (https://dot.net) and put it on PATH." >&2
    exit 1
fi

echo "== build (Release)"
if ! dotnet build Cleave.slnx -c Release -nologo -clp:ErrorsOnly; then
    echo "test.sh: the build failed" >&2
    echo "0 passed, 1 failed"
    exit 1
fi

passed=0
failed=0
status=0
log=$(mktemp)
trap 'rm -f "$log"' EXIT
for proj in tests/*/*.csproj; do
    name=$(basename "$proj" .csproj)
    echo "== $name"
    cmd=(timeout "$PER_PROJECT_TIMEOUT" dotnet test "$proj" -c Release --no-build -nologo)
    if [[ "$XVFB_PROJECTS" == *" $name "* ]]; then
        cmd=(xvfb-run -a -s "-screen 0 1280x1024x24" "${cmd[@]}")
    fi
    "${cmd[@]}" 2>&1 | tee "$log"
    rc=${PIPESTATUS[0]}
    summary=$(grep -oE 'Failed: +[0-9]+, Passed: +[0-9]+' "$log" | tail -1)
    if [ -n "$summary" ]; then
        f=$(echo "$summary" | sed -E 's/Failed: +([0-9]+), Passed: +([0-9]+)/\1/')
        p=$(echo "$summary" | sed -E 's/Failed: +([0-9]+), Passed: +([0-9]+)/\2/')
        passed=$((passed + p))
        failed=$((failed + f))
    elif grep -q 'No test is available' "$log"; then
        :
    else
        echo "test.sh: $name did not report results (exit code $rc)" >&2
        failed=$((failed + 1))
    fi
    if [ "$rc" -ne 0 ]; then
        [ "$rc" -eq 124 ] && echo "test.sh: $name timed out after ${PER_PROJECT_TIMEOUT}s" >&2
        status=1
    fi
done

[ "$failed" -gt 0 ] && status=1
echo "$passed passed, $failed failed"
exit $status
