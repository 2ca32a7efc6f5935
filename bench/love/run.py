#!/usr/bin/env python3
"""Side by side with LÖVE: each case's Vorn game and its LÖVE game doing the same work, run in
alternating rounds on the same pinned cores under one Xvfb, each printing its median frame (or its
timed work) as "RESULT <ms> <check>". Prints each case's figures (min/median/max of the rounds' medians)
and the ratio Vorn / LÖVE of the medians. A benchmark, not a test: it never fails on a figure.

  bench/love/run.py [--rounds N] [--cores 2-5] [--vorn PATH] [--before PATH] [case ...]

--before names a second published vorn (an earlier build) run in the same rounds, so a change is
measured before and after in one run, beside the same LÖVE figures.
"""
import argparse, os, re, shutil, statistics, subprocess, sys, tempfile, time

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(os.path.dirname(HERE))

# name: (what it measures, unit, kind); kind "frame" times the whole frame, "work" a case's own work
# (both already per item where the case says so), "start" the process from start to its exit after
# the first presented frame, timed from outside. ITEMS: how many items a case's timed work holds, for
# the figures given per item (its median ms a frame over the items, in ns).
CASES = {
    "sprites-static": ("10,000 sprites, static", "ms", "frame"),
    "sprites-moved": ("10,000 sprites, Lua moves all each frame", "ms", "frame"),
    "particles": ("2,000 particles", "ms", "frame"),
    "labels": ("500 labels changing every frame", "ms", "frame"),
    "empty": ("trivial frame (one label)", "ms", "frame"),
    "overlay": ("empty frame with the dev overlay (one label)", "ms", "frame"),
    "fields": ("100,000 bound field reads+writes a frame (Lua time)", "ms", "work"),
    "tables": ("a Lua table made (Lua time, each)", "ns", "work"),
    "md5": ("MD5 of \"abc\" from Lua (each)", "ns", "work"),
    "start": ("trivial game: start to first presented frame", "ms", "start"),
    "start-player": ("trivial game published (its launcher): start to first presented frame", "ms", "start"),
    "memory": ("resident memory of a trivial game (one label) after 30 s", "MB", "rss"),
    "memory-hello": ("resident memory of the hello sample after 30 s", "MB", "rss"),
    "memory-showcase": ("resident memory of the showcase sample after 30 s", "MB", "rss"),
}

# Cases that run another case's games.
GAMES = {"memory": "empty", "start-player": "start"}
# Cases whose Vorn game is a sample (samples/<name>), and the files of the repository their LÖVE game
# reads beside its scripts (bench/love/cases/<name>/love).
SAMPLES = {"memory-hello": "hello", "memory-showcase": "showcase"}
LOVE_FILES = {"memory-hello": ["assets/fonts/DejaVuSans.ttf", "samples/hello/content/Hello/Common/icon.png",
                               "samples/hello/content/Hello/UI/banner.txt"]}
# Cases with no LÖVE game doing the same work: the figure given for LÖVE instead, and where it is from.
GIVEN_LOVE = {"memory-showcase": (155.0, "no equal LÖVE game: LÖVE's figure is the one given in issue 25 (~155 MB)")}
RSS_AFTER_SECONDS = 30

ITEMS = {"tables": 10_000, "md5": 1_000}

# The empty frame with the developer overlay: the empty case's games, Vorn run with --dev (the overlay's
# compact panel drawn each frame). VORN_ARGS: what a case adds to each Vorn command line.
GAMES["overlay"] = "empty"
VORN_ARGS = {"overlay": ["--dev"]}


def ensure_love():
    if shutil.which("love"):
        return
    print("love not found: installing it (apt-get install -y love)", flush=True)
    sudo = [] if os.geteuid() == 0 else ["sudo"]
    subprocess.run(sudo + ["apt-get", "install", "-y", "love"], check=True)


def publish_vorn(into):
    out = os.path.join(into, "vorn")
    env = dict(os.environ, DOTNET_CLI_USE_MSBUILD_SERVER="0")
    subprocess.run(["dotnet", "publish", os.path.join(REPO, "src", "Vorn"), "-c", "Release", "-o", out,
                    "-nologo", "-v", "q", "-nodeReuse:false"], check=True, env=env)
    return os.path.join(out, "vorn")


def publish_game(vorn, game, out):
    """Publishes a game for this machine with `vorn publish`; returns its launcher (named after the game's
    folder in the build: "<launcher>-linux-x64")."""
    p = subprocess.run([vorn, "publish", game, "--out", out], capture_output=True, text=True)
    m = re.search(r"linux-x64: (\S+) \(", p.stdout)
    if p.returncode != 0 or not m:
        raise RuntimeError(f"vorn publish {game} failed ({p.returncode}):\n{(p.stdout + p.stderr)[-2000:]}")
    folder = m.group(1)
    return os.path.join(folder, os.path.basename(folder)[:-len("-linux-x64")])


def vorn_command(vorn, name, case, kind, vdir, data, work):
    """How a case runs on the Vorn side: `vorn run` of its game, or the launcher of its published build."""
    if case == "start-player":
        return [publish_game(vorn, vdir, os.path.join(work, "published-" + name)), "--frames", "1"]
    extra = ["--frames", "1"] if kind == "start" else []
    return [vorn, "run", vdir, "--data-dir", data] + extra


def stage(case, work):
    """Copies a case's two games into the work folder with the shared scripts beside them."""
    dest = os.path.join(work, case)
    shutil.rmtree(dest, ignore_errors=True)
    if case in SAMPLES:
        name = SAMPLES[case]
        shutil.copytree(os.path.join(REPO, "samples", name), os.path.join(dest, "vorn"))
        love = os.path.join(HERE, "cases", name, "love")
        if not os.path.isdir(love):
            return os.path.join(dest, "vorn"), None
        shutil.copytree(love, os.path.join(dest, "love"))
        for path in LOVE_FILES.get(case, []):
            shutil.copy(os.path.join(REPO, path), os.path.join(dest, "love"))
        return os.path.join(dest, "vorn"), os.path.join(dest, "love")
    shutil.copytree(os.path.join(HERE, "cases", GAMES.get(case, case)), dest)
    shared = os.path.join(HERE, "shared")
    for name in ("frames.lua", "sprites.lua"):
        shutil.copy(os.path.join(shared, "vorn", name), os.path.join(dest, "vorn", "Resources", name))
        shutil.copy(os.path.join(shared, "love", name), os.path.join(dest, "love", name))
    for name in ("scene.lua",):
        shutil.copy(os.path.join(shared, name), os.path.join(dest, "vorn", "Resources", name))
        shutil.copy(os.path.join(shared, name), os.path.join(dest, "love", name))
    return os.path.join(dest, "vorn"), os.path.join(dest, "love")


def resident_mb(cmd, cores):
    """Starts the game, reads its resident memory (VmRSS) after RSS_AFTER_SECONDS, then ends it."""
    env = dict(os.environ, BENCH_WARM="100000000")  # unmeasured frames: nothing kept
    p = subprocess.Popen(["taskset", "-c", cores] + cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, env=env)
    try:
        time.sleep(RSS_AFTER_SECONDS)
        if p.poll() is not None:
            raise RuntimeError(f"{' '.join(cmd)} ended before its memory was read (status {p.returncode})")
        with open(f"/proc/{p.pid}/status") as f:  # taskset runs the game in its own process
            kb = next(int(line.split()[1]) for line in f if line.startswith("VmRSS:"))
        return kb / 1024, "running"
    finally:
        p.terminate()
        try:
            p.wait(10)
        except subprocess.TimeoutExpired:
            p.kill()
            p.wait()


def run_one(cmd, cores, kind, timeout=180):
    if kind == "rss":
        return resident_mb(cmd, cores)
    pinned = ["taskset", "-c", cores] + cmd
    start = time.perf_counter()
    p = subprocess.run(pinned, capture_output=True, text=True, timeout=timeout)
    wall = (time.perf_counter() - start) * 1000
    out = p.stdout + p.stderr
    if p.returncode != 0:
        raise RuntimeError(f"{' '.join(cmd)} exited with {p.returncode}:\n{out[-2000:]}")
    if kind == "start":
        return wall, "exit 0"
    m = re.search(r"RESULT (\S+) ?(.*)", out)
    if not m:
        raise RuntimeError(f"{' '.join(cmd)} printed no RESULT line:\n{out[-2000:]}")
    return float(m.group(1)), m.group(2).strip()


def per_item(case, value):
    return value * 1e6 / ITEMS[case] if case in ITEMS else value


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--rounds", type=int, default=5)
    ap.add_argument("--cores", default="2-5")
    ap.add_argument("--vorn", help="a published vorn command (default: publish src/Vorn now)")
    ap.add_argument("--before", help="an earlier published vorn, run in the same rounds")
    ap.add_argument("cases", nargs="*")
    a = ap.parse_args()
    if not os.environ.get("DISPLAY"):
        # One Xvfb for the whole run, ended with it, on a display number far from the tests' (xvfb-run -a
        # from 99 up): two xvfb-runs starting at once may pick the same free number.
        os.execvp("xvfb-run", ["xvfb-run", "-a", "-n", "199", "-s", "-screen 0 1280x1024x24 -noreset", sys.executable] + sys.argv)
    ensure_love()
    cases = a.cases or list(CASES)
    work = tempfile.mkdtemp(prefix="vorn-love-")
    try:
        vorn = a.vorn or publish_vorn(work)
        data = os.path.join(work, "data")
        os.makedirs(data)
        rows = []
        for case in cases:
            what, unit, kind = CASES[case]
            vdir, ldir = stage(case, work)
            values, checks = {}, set()
            try:
                sides = [("LÖVE", ["love", ldir])] if ldir else []
                sides.append(("Vorn", vorn_command(vorn, "vorn", case, kind, vdir, data, work)))
                if a.before:
                    sides.append(("before", vorn_command(a.before, "before", case, kind, vdir, data, work)))
                values = {name: [] for name, _ in sides}
                for r in range(a.rounds):
                    k = r % len(sides)
                    for name, cmd in sides[k:] + sides[:k]:  # each side leads in turn
                        value, check = run_one(cmd if name == "LÖVE" else cmd + VORN_ARGS.get(case, []), a.cores, kind)
                        values[name].append(per_item(case, value))
                        checks.add(f"{name}: {check}")
            except Exception as e:  # a case that cannot run is reported, the others still run
                print(f"{case}: failed: {e}", flush=True)
                continue
            given = None
            if case in GIVEN_LOVE:
                figure, note = GIVEN_LOVE[case]
                values["LÖVE"] = [figure]
                given = f"{figure:.0f} {unit} (given)"
                checks.add(note)
            med = {name: statistics.median(v) for name, v in values.items()}
            rows.append((what, unit, values, med, given))
            line = ", ".join(f"{name} {m:.3f} {unit}" for name, m in med.items())
            print(f"{case}: {line}, ratio {med['Vorn'] / med['LÖVE']:.2f} ({'; '.join(sorted(checks))})", flush=True)
        print()
        f = lambda xs, unit: f"{min(xs):.3f} / {statistics.median(xs):.3f} / {max(xs):.3f} {unit}"
        if a.before:
            print("| case | Vorn before (min / median / max) | ratio before | Vorn after | ratio after | LÖVE |")
            print("|---|---|---|---|---|---|")
        else:
            print("| case | Vorn (min / median / max) | LÖVE (min / median / max) | ratio |")
            print("|---|---|---|---|")
        for what, unit, values, med, given in rows:
            ratio = med["Vorn"] / med["LÖVE"]
            love = given or f(values['LÖVE'], unit)
            if a.before:
                print(f"| {what} | {f(values['before'], unit)} | {med['before'] / med['LÖVE']:.2f}× | "
                      f"{f(values['Vorn'], unit)} | {ratio:.2f}× | {love} |")
            else:
                print(f"| {what} | {f(values['Vorn'], unit)} | {love} | {ratio:.2f}× |")
        print(f"\n{a.rounds} rounds, each side leading in turn, pinned to cores {a.cores}")
    finally:
        shutil.rmtree(work, ignore_errors=True)
    return 0


if __name__ == "__main__":
    sys.exit(main())
