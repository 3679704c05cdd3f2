#!/usr/bin/env python3
"""Frame time and memory of the lobby journey tools/e2e/library.script, per stretch, for one or more
runs side by side. Each screenshot ends a stretch (the screenshot frames themselves are left out);
the first stretch runs from the lobby's first frame, so it holds the opening.
   tools/e2e/library_frames.py LABEL=OUTDIR/frames.tsv ..."""
import sys

STRETCHES = ['open (first frames and the two panels)', 'arrow keys, 100 presses', 'drags flinging the row',
             'search typed letter by letter', 'search erased', 'categories, 3 times there and back',
             'carousel screen opened', 'back in the lobby']


def pct(values, p):
    s = sorted(values)
    return s[min(len(s) - 1, max(0, int(-(-len(s) * p // 1)) - 1))] if s else 0.0


def stretches(path):
    out, cur, rss, started = [], [], '', False
    with open(path) as f:
        next(f)
        for line in f:
            if line.startswith('#'):
                continue
            c = line.rstrip('\n').split('\t')
            ms, scene, r = float(c[2]), c[3], c[8]
            # The game's own work in the frame: starts, updates, input events, sequences, scene steps, the draw list.
            work = sum(float(c[k]) for k in (10, 11, 12, 13, 14, 15, 25, 26) if c[k])
            shot = len(c) > 9 and c[9] == '1'
            if r:
                rss = r
            if scene != 'Lobby':
                continue
            started = True
            if shot:
                out.append((cur, rss))
                cur = []
                continue
            cur.append((ms, work))
    return out


runs = []
for arg in sys.argv[1:]:
    label, path = arg.split('=', 1)
    runs.append((label, stretches(path)))

print("Frame: the whole interval (drawing and presenting included); work: the game's own part (updates, events, sequences, the draw list).")
print()
print('| stretch | run | frames | frame median ms | frame p99 ms | frame max ms | work median ms | work p99 ms | work max ms | RSS MB at the end |')
print('|---|--:|--:|--:|--:|--:|--:|--:|--:|--:|')
for i, name in enumerate(STRETCHES):
    for label, st in runs:
        if i >= len(st):
            continue
        frames, rss = st[i]
        ms = [f[0] for f in frames]
        work = [f[1] for f in frames]
        print('| %s | %s | %d | %.2f | %.2f | %.2f | %.2f | %.2f | %.2f | %s |' % (
            name, label, len(ms), pct(ms, 0.5), pct(ms, 0.99), max(ms, default=0), pct(work, 0.5), pct(work, 0.99), max(work, default=0), rss or '-'))
