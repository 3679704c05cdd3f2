#!/usr/bin/env python3
"""Summarises a --frame-log file: per scene the frames, draw calls, flushes and overdraw (mean and
max), the worst frame, and the resident memory at the end of each visit to the lobby.
   tools/e2e/frames.py OUTDIR/frames.tsv"""
import sys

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
for c in rows:
    frame, ms, scene, dc, fl, od, r = int(c[0]), float(c[2]), c[3], int(c[4]), int(c[5]), float(c[7]), c[8]
    if frame == 0:
        continue
    s = scenes.setdefault(scene, dict(n=0, dc=0, dcmax=0, fl=0, od=0.0, odmax=0.0, worst=0.0))
    s['n'] += 1; s['dc'] += dc; s['dcmax'] = max(s['dcmax'], dc); s['fl'] += fl
    s['od'] += od; s['odmax'] = max(s['odmax'], od); s['worst'] = max(s['worst'], ms)
    if scene != prev and prev == 'Lobby' and rss:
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
if visits:
    print('lobby visits, RSS MB at the end of each: ' + ', '.join(f'{v:.0f}' for v in visits))
    if len(visits) > 1:
        print(f'RSS after the last visit minus after the first: {visits[-1] - visits[0]:+.1f} MB')
