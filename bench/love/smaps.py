#!/usr/bin/env python3
"""Where a running process's resident memory is, by mapping: /proc/PID/smaps summed per file (the .NET
runtime's and our assemblies, the GL driver's libraries) and per kind of anonymous memory (the C heap,
the JIT's double-mapped code, other anonymous mappings by size: GC regions and thread arenas are the
larger ones), largest first.

  bench/love/smaps.py PID [--top N]
"""
import argparse, collections, re, sys


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("pid", type=int)
    ap.add_argument("--top", type=int, default=30)
    a = ap.parse_args()
    rss, size = collections.Counter(), collections.Counter()
    name = None
    with open(f"/proc/{a.pid}/smaps") as f:
        for line in f:
            parts = line.split()
            if re.match(r"^[0-9a-f]+-[0-9a-f]+ ", line):
                start, end = (int(x, 16) for x in parts[0].split("-"))
                kb = (end - start) // 1024
                name = parts[5] if len(parts) > 5 else \
                    f"[anonymous {parts[1]}, mappings {'over 4 MB' if kb > 4096 else 'up to 4 MB'}]"
                size[name] += kb
            elif parts[0] == "Rss:":
                rss[name] += int(parts[1])
    with open(f"/proc/{a.pid}/status") as f:
        status = {k: v.strip() for k, v in (line.split(":", 1) for line in f)}
    print(f"VmRSS {status['VmRSS']} (anonymous {status['RssAnon']}, files {status['RssFile']}, shared {status['RssShmem']})")
    for name, kb in rss.most_common(a.top):
        if kb:
            print(f"{kb / 1024:8.1f} MB  {name}  (of {size[name] / 1024:.0f} MB mapped)")
    return 0


if __name__ == "__main__":
    sys.exit(main())
