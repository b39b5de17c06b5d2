#!/usr/bin/env python3
"""The native Linux package against the framework-dependent build, as whole processes, run by turns.

    ./package.sh linux-x64 && xvfb-run -a -s "-screen 0 1280x1024x24" python3 bench/packages.py [RUNS]

Each run of each build, from a cold process with a fresh data folder:
  - headless: 20 levels of autoplay, seed 7: wall time, game time / wall time, peak resident memory (the kernel's
    figure for the finished process), the first cut's frame and the longest frame up to the end of the first level;
  - window: one level of autoplay in a window: milliseconds from the process start to the first menu that can be
    pressed, and the longest tick up to the end of the first level.
The two builds must play the same game (levels, cuts, money and frames equal, checked every run) or the bench fails.
Prints each figure's median (min-max) for both and the median of the per-pair ratios native / framework-dependent.
"""
import json, os, resource, shutil, statistics, subprocess, sys, tarfile, tempfile, time

root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
runs = int(sys.argv[1]) if len(sys.argv) > 1 else 5
version = subprocess.run(['dotnet', 'msbuild', 'src/Cleave/Cleave.csproj', '-getProperty:Version'], cwd=root,
                         capture_output=True, text=True, check=True).stdout.strip()
tmp = tempfile.mkdtemp(prefix='cleave-bench-')
try:
    with tarfile.open(f'{root}/dist/cleave-{version}-linux-x64.tar.gz') as t:
        t.extractall(tmp, filter='tar')
    native = [f'{tmp}/cleave-{version}-linux-x64/Cleave']
    fdd_dir = f'{tmp}/fdd'
    subprocess.run(['dotnet', 'publish', 'src/Cleave/Cleave.csproj', '-c', 'Release', '-nologo', '-clp:ErrorsOnly',
                    '--artifacts-path', f'{tmp}/fdd-build', '-o', fdd_dir], cwd=root, check=True, stdout=subprocess.DEVNULL)
    fdd = ['dotnet', f'{fdd_dir}/Cleave.dll']
    if not os.environ.get('DISPLAY'):
        sys.exit('bench/packages.py: needs a display (run it under xvfb-run)')

    def run(cmd, args):
        data = tempfile.mkdtemp(dir=tmp)
        report = f'{data}/report.json'
        start = time.perf_counter()
        p = subprocess.Popen(cmd + args + ['--data-dir', data, '--report', report], stdout=subprocess.DEVNULL, stderr=subprocess.PIPE)
        _, status, usage = os.wait4(p.pid, 0)
        wall = time.perf_counter() - start
        err = p.stderr.read().decode()
        if os.waitstatus_to_exitcode(status) != 0: sys.exit(f'{cmd} {args}: exit {status}\n{err}')
        with open(report) as f: r = json.load(f)
        shutil.rmtree(data)
        return wall, usage.ru_maxrss / 1024, r

    figures = {'native': {}, 'fdd': {}}
    def add(build, name, value): figures[build].setdefault(name, []).append(value)
    headless = ['--autoplay', '--headless', '--levels', '20', '--seed', '7']
    window = ['--autoplay', '--levels', '1', '--seed', '7']
    for i in range(runs + 1):  # the first round warms the disk cache and is not counted
        games = {}
        for build, cmd in (('native', native), ('fdd', fdd)) if i % 2 else (('fdd', fdd), ('native', native)):
            wall, rss, r = run(cmd, headless)
            games[build] = (r['levels'], r['cuts'], r['money'], r['frames'], r['exceptions'])
            _, _, w = run(cmd, window)
            if i == 0: continue
            add(build, 'headless wall s (20 levels)', wall)
            add(build, 'headless speed x real time', r['gameSeconds'] / wall)
            add(build, 'peak memory MiB (headless)', rss)
            add(build, 'first cut frame ms', r['firstCutFrameMs'])
            add(build, 'longest frame ms, first level (headless)', r['firstLevelFrameMsMax'])
            add(build, 'start to menu ms (window)', w['menuReadyMs'])
            add(build, 'longest tick ms, first level (window)', w['firstLevelFrameMsMax'])
        if games['native'] != games['fdd'] or games['native'][4] != 0:
            sys.exit(f'bench/packages.py: the builds played different games: {games}')

    print(f'{runs} runs of each, by turns; levels, cuts, money and frames equal in every pair')
    print(f'| figure | native, median (min-max) | framework-dependent, median (min-max) | native / framework-dependent, median of pairs |')
    print('|---|---|---|---|')
    for name in figures['native']:
        a, b = figures['native'][name], figures['fdd'][name]
        ratio = statistics.median(x / y for x, y in zip(a, b) if y)
        fmt = lambda v: f'{statistics.median(v):.3g} ({min(v):.3g}-{max(v):.3g})'
        print(f'| {name} | {fmt(a)} | {fmt(b)} | {ratio:.2f} |')
finally:
    shutil.rmtree(tmp, ignore_errors=True)
