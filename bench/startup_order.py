#!/usr/bin/env python3
"""Writes src/Tollmire/startup-methods.txt: the managed methods the published Linux player runs while it
starts, which the ahead-of-time compiler then lays out side by side at the front of the executable's code.

Why: the kernel maps an executable's code into a process 64 KB around each page it touches, so methods
run at start that lie scattered over the whole code each bring their neighbours' pages into the player's
resident memory. Together, they take about a megabyte instead of several.

How: the player is published for linux-x64 and started as bench/startup.sh starts it (an empty start
module, `--frames 8`, in a window under xvfb, at the low and the default quality), then with the demo
game for its first two seconds; the empty game's methods come first. Each start under valgrind's
callgrind lists every instruction the executable runs, mapped to its method through the compiler's
symbols. Then, published with that list, the player is started under `perf` a few times more: a page
fault in its code outside the listed methods names a method the list lacks (one that ran differently
outside valgrind), which is added, until a round finds none. Methods the list names that no longer exist
are skipped by the compiler, so a stale list costs memory, never correctness: run this again after large
changes to what the player does at start.

Usage: bench/startup_order.py [--rounds N]   (needs valgrind, perf, xvfb-run, nm, readelf)
"""
import argparse, bisect, os, re, shutil, subprocess, sys, tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
PLAYER = os.path.join(ROOT, "src", "Tollmire")
ORDER = os.path.join(PLAYER, "startup-methods.txt")
SYMBOLS = os.path.join(PLAYER, "bin", "Release", "net10.0", "linux-x64", "native", "Tollmire.dbg")
# The starts measured: the empty game as bench/startup.sh starts it, at both qualities, and then the
# demo's first two seconds. Each start's methods follow those of the starts before it, so the empty
# game's lie closest together.
STARTS = ((True, ["--frames", "8", "--quality", "low"]), (True, ["--frames", "8"]), (False, ["--frames", "120"]))
PIE_BASE = 0x108000  # where valgrind loads a position-independent executable on x86-64


def run(args, **kw):
    return subprocess.run(args, check=True, **kw)


def publish(out, order):
    run(["dotnet", "publish", PLAYER, "-c", "Release", "-r", "linux-x64", "-o", out, "-v", "q", "-nologo",
         f"-p:IlcOrderFile={order}"], stdout=subprocess.DEVNULL)


def empty_game(work):
    content = os.path.join(work, "empty")
    os.makedirs(os.path.join(content, "scripts"))
    with open(os.path.join(content, "scripts", "main.lua"), "w") as f:
        f.write("-- an empty start module\n")
    tool = os.path.join(ROOT, "tools", "ContentBuild")
    run(["dotnet", "build", tool, "-c", "Release", "-v", "q", "-nologo"], stdout=subprocess.DEVNULL)
    out = os.path.join(work, "empty-out")
    run(["dotnet", os.path.join(tool, "bin", "Release", "net10.0", "Tollmire.ContentBuild.dll"),
         "--content", content, "--out", out], stdout=subprocess.DEVNULL)
    return out


def player_args(player, game, data, empty, args):
    shutil.rmtree(data, ignore_errors=True)
    os.makedirs(data)
    content = ["--resources", os.path.join(game, "resources"), "--package", os.path.join(game, "package")] if empty else []
    return [os.path.join(player, "Tollmire"), "--data", data] + content + args


class Symbols:
    """The compiler's function symbols of the executable, and the bounds of its managed code."""

    def __init__(self, exe):
        self.starts, self.names = [], []
        for line in run(["nm", "-n", "--defined-only", SYMBOLS], capture_output=True, text=True).stdout.splitlines():
            parts = line.split(None, 2)
            if len(parts) == 3 and parts[1] in "tT":
                self.starts.append(int(parts[0], 16))
                self.names.append(parts[2])
        self.first = {}
        for start, name in zip(self.starts, self.names):
            self.first.setdefault(name, start)
        sections = run(["readelf", "-SW", exe], capture_output=True, text=True).stdout
        m = re.search(r"__managedcode\s+\S+\s+([0-9a-f]+)\s+[0-9a-f]+\s+([0-9a-f]+)", sections)
        self.managed = (int(m.group(1), 16), int(m.group(1), 16) + int(m.group(2), 16))

    def at(self, offset):
        """The managed method holding the offset, or None."""
        if not self.managed[0] <= offset < self.managed[1]:
            return None
        i = bisect.bisect_right(self.starts, offset) - 1
        return self.names[i] if i >= 0 else None

    def address(self, name):
        return self.first[name]


def callgrind_methods(player, game, work, symbols):
    """Every managed method that runs in the starts under callgrind: each start's new ones in the order of their addresses."""
    methods = []
    for empty, args in STARTS:
        out = os.path.join(work, "callgrind.out")
        run(["valgrind", "--tool=callgrind", "--dump-instr=yes", "--compress-pos=no", "--compress-strings=no",
             f"--callgrind-out-file={out}"] + player_args(player, game, os.path.join(work, "data"), empty, args),
            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        # Cost lines begin with the instruction's address; the object lines say whose it is. Valgrind
        # knows the executable's native runtime code as the executable's, but its managed code (another
        # section) as an unknown object ("???") at absolute addresses: the executable is loaded at
        # PIE_BASE, checked below with the entry method, which always runs.
        addresses, obj = set(), None
        with open(out) as f:
            for line in f:
                if line.startswith("ob="):
                    obj = line[3:].strip()
                elif line.startswith("0x") and obj == "???":
                    addresses.add(int(line.split()[0], 16))
        base = PIE_BASE
        if symbols.address("__managed__Main") + base not in addresses:
            sys.exit("startup_order: the player's entry method is not where callgrind's addresses put it")
        found = {n for n in (symbols.at(a - base) for a in addresses) if n} - set(methods)
        methods += sorted(found, key=symbols.address)
    return methods


def faulting_methods(player, game, work, symbols):
    """Managed methods whose code pages fault in starts under perf, outside the ones already laid out first."""
    exe = os.path.join(player, "Tollmire")
    found = set()
    for empty, args in STARTS:
        data = os.path.join(work, "perf.data")
        run(["perf", "record", "-q", "-e", "page-faults", "-c", "1", "-d", "-o", data, "--"]
            + player_args(player, game, os.path.join(work, "data"), empty, args),
            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        script = run(["perf", "script", "-i", data, "--show-mmap-events", "-F", "ip,addr"],
                     capture_output=True, text=True).stdout
        base = None
        for line in script.splitlines():
            if "PERF_RECORD_MMAP" in line and line.rstrip().endswith(exe) and " r-xp " in line:
                m = re.search(r"\[(0x[0-9a-f]+)\((0x[0-9a-f]+)\) @ (0x[0-9a-f]+)", line)
                base = int(m.group(1), 16) - int(m.group(3), 16)
            elif base is not None and "PERF_RECORD" not in line:
                for word in line.split()[:2]:
                    if re.fullmatch(r"[0-9a-f]+", word):
                        name = symbols.at(int(word, 16) - base)
                        if name:
                            found.add(name)
    return found


def main():
    parser = argparse.ArgumentParser(description=__doc__.split("\n\n")[0])
    parser.add_argument("--rounds", type=int, default=12, help="most starts under perf after callgrind's (default 12)")
    rounds = parser.parse_args().rounds
    if not os.environ.get("STARTUP_ORDER_DISPLAY"):
        os.execvp("xvfb-run", ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24 -nolisten tcp",
                               "env", "STARTUP_ORDER_DISPLAY=1", sys.executable] + sys.argv)

    with tempfile.TemporaryDirectory() as work:
        game = empty_game(work)
        player = os.path.join(work, "player")
        order = os.path.join(work, "order.txt")
        open(order, "w").close()
        publish(player, order)
        methods = callgrind_methods(player, game, work, Symbols(os.path.join(player, "Tollmire")))
        print(f"startup_order: callgrind: {len(methods)} methods", file=sys.stderr)
        for i in range(rounds):
            with open(order, "w") as f:
                f.write("".join(n + "\n" for n in methods))
            publish(player, order)
            listed = set(methods)
            new = sorted(faulting_methods(player, game, work, Symbols(os.path.join(player, "Tollmire"))) - listed)
            print(f"startup_order: round {i + 1}: {len(new)} more", file=sys.stderr)
            if not new:
                break
            methods += new
        with open(ORDER, "w") as f:
            f.write("".join(n + "\n" for n in methods))
        print(f"startup_order: {len(methods)} methods -> {os.path.relpath(ORDER, ROOT)}", file=sys.stderr)


if __name__ == "__main__":
    main()
