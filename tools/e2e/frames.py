#!/usr/bin/env python3
"""Summarises a --frame-log file: per scene the frames, draw calls, flushes and overdraw (mean and
max), the worst frame, the worst frame around each scene change (the build before it and the first
frames after it), the resident memory at the end of each visit to the lobby, and what each frame over
33 ms was made of. Frames that wrote a screenshot are left out of the worst frames (the capture is
what makes them slow).
   tools/e2e/frames.py OUTDIR/frames.tsv"""
import sys

AROUND = 2.0  # seconds before and after a scene change that count as its build and its opening

rows, visits = [], []
with open(sys.argv[1]) as f:
    next(f)
    for line in f:
        if line.startswith('#'):
            print(line[2:].strip())
            continue
        c = line.rstrip('\n').split('\t')
        rows.append(c)

scenes = {}
prev, rss = None, ''
changes = []
shots = 0
for c in rows:
    frame, at, ms, scene, dc, fl, od, r = int(c[0]), float(c[1]), float(c[2]), c[3], int(c[4]), int(c[5]), float(c[7]), c[8]
    shot = len(c) > 9 and c[9] == '1'
    if frame == 0:
        prev = scene
        continue
    s = scenes.setdefault(scene, dict(n=0, dc=0, dcmax=0, fl=0, od=0.0, odmax=0.0, worst=0.0))
    s['n'] += 1; s['dc'] += dc; s['dcmax'] = max(s['dcmax'], dc); s['fl'] += fl
    s['od'] += od; s['odmax'] = max(s['odmax'], od)
    if shot:
        shots += 1
    else:
        s['worst'] = max(s['worst'], ms)
    if scene != prev:
        changes.append((at, prev, scene))
        if prev == 'Lobby' and rss:
            visits.append(float(rss))
    if r:
        rss = r
    prev = scene
if prev == 'Lobby' and rss:
    visits.append(float(rss))

print('| scene | frames | draw calls mean | draw calls max | flushes mean | overdraw mean | overdraw max | worst frame ms |')
print('|---|--:|--:|--:|--:|--:|--:|--:|')
for k, s in scenes.items():
    n = s['n']
    print(f"| {k} | {n} | {s['dc']/n:.1f} | {s['dcmax']} | {s['fl']/n:.1f} | {s['od']/n:.2f} | {s['odmax']:.2f} | {s['worst']:.1f} |")
if shots:
    print(f'{shots} screenshot frames left out of the worst frames')
for at, old, new in changes:
    before = [float(c[2]) for c in rows[1:] if at - AROUND <= float(c[1]) < at and not (len(c) > 9 and c[9] == '1')]
    after = [float(c[2]) for c in rows[1:] if at <= float(c[1]) < at + AROUND and not (len(c) > 9 and c[9] == '1')]
    print(f"{old} -> {new} at {at:.1f} s: worst frame {max(before, default=0):.1f} ms in the {AROUND:.0f} s before (build), "
          f"{max(after, default=0):.1f} ms in the {AROUND:.0f} s after (first frames), {sum(1 for m in before + after if m > 33.4)} frames over 33 ms")
# What each slow frame was made of (logs written before the phase columns existed have none).
PHASES = ['events', 'starts', 'updates', 'sequences', 'build', 'activate', 'loaded', 'list', 'draw', 'present', 'gc pause']
COLUMN = dict(events=25, starts=10, updates=11, sequences=26, build=12, activate=13, loaded=14, list=15, draw=16, present=17)
COLUMN['gc pause'] = 30
slow = [c for c in rows if int(c[0]) > 0 and float(c[2]) > 33.4 and not (len(c) > 9 and c[9] == '1')]
if slow and len(rows[0]) > 29:
    def named(c, name, ms):
        return f'{c[name]} {c[ms]}' if c[name] else ''
    print(f'{len(slow)} frames over 33 ms, milliseconds by phase (draw includes present and uploads; a collection pauses the frame wherever it is):')
    print('| frame | at s | scene | ms | ' + ' | '.join(PHASES) + ' | uploads (kpx, ms) | slowest start | slowest update | slowest sequence |')
    print('|--:|--:|---|--:|' + '--:|' * len(PHASES) + '---|---|---|---|')
    for c in slow:
        values = [c[COLUMN[p]] if COLUMN[p] < len(c) else '' for p in PHASES]
        if c[29] != '0':
            values[PHASES.index('build')] += f' (step {c[29]})'
        print(f"| {c[0]} | {c[1]} | {c[3]} | {c[2]} | {' | '.join(values)} | {c[18]} ({c[19]}, {c[20]}) | "
              f"{named(c, 21, 22)} | {named(c, 23, 24)} | {named(c, 27, 28)} |")
if visits:
    print('lobby visits, RSS MB at the end of each: ' + ', '.join(f'{v:.0f}' for v in visits))
    if len(visits) > 2:
        # The first visit is before any song; round trip k ends with visit k + 1.
        print(f'RSS after round trip {len(visits) - 1} minus after round trip 1: {visits[-1] - visits[1]:+.1f} MB')
    elif len(visits) > 1:
        print(f'RSS after the last visit minus after the first: {visits[-1] - visits[0]:+.1f} MB')
