"""Builds every generated content file: python3 tools/build_content.py

Runs each generator in turn (the order matters: the gameplay vehicles read the garage models the
menu generator writes). With --check it builds into a scratch copy of content/ instead and fails,
naming each file, when a checked-in file differs from what its generator writes now. --out DIR
builds into another content folder.

A slow generator (the sounds) is not rerun by --check while its code is what it was when it last
wrote: tools/slow_outputs.json keeps a hash of its code and of every file it wrote, and the check
compares the checked-in files with those hashes instead.
"""
import argparse
import hashlib
import json
import os
import runpy
import shutil
import subprocess
import sys
import tempfile

TOOLS = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(TOOLS)
CONTENT = os.path.join(REPO, "content")

# Every generator, in the order they run.
GENERATORS = [
    "tools/menus/vehicles.py",
    "tools/gameplay_content.py",
    "tools/gameplay_extras.py",
    "tools/make_textures.py",
    "tools/menus/pictures.py",
    "tools/menus/panels_menu.py",
    "tools/menus/panels_popups.py",
    "tools/menus/panels_records.py",
    "tools/menus/panels_theatre.py",
    "tools/menus/panels_editor.py",
    "tools/menus/panels_prompt.py",
    "tools/menus/adstest.py",
    "tools/make_sounds.py",
]

# Generators too slow to rerun on every check, with the files their output depends on.
SLOW = {"tools/make_sounds.py": ["tools/make_sounds.py", "tools/contentlib.py"]}
SLOW_OUTPUTS = os.path.join(TOOLS, "slow_outputs.json")


def sha(path):
    with open(path, "rb") as f:
        return hashlib.sha256(f.read()).hexdigest()


def code_hash(script):
    h = hashlib.sha256()
    for rel in SLOW[script]:
        h.update(rel.encode() + b"\0")
        with open(os.path.join(REPO, rel), "rb") as f:
            h.update(f.read())
    return h.hexdigest()


def read_slow_outputs():
    if not os.path.exists(SLOW_OUTPUTS):
        return {}
    with open(SLOW_OUTPUTS, encoding="utf-8") as f:
        return json.load(f)


def write_slow_outputs(out, written):
    """Records the code hash and output hashes of each slow generator after a full build into content/."""
    doc = {}
    for script in SLOW:
        files = {rel: sha(os.path.join(out, rel)) for rel, g in sorted(written.items()) if g == script}
        doc[script] = {"code": code_hash(script), "files": files}
    with open(SLOW_OUTPUTS, "w", encoding="utf-8") as f:
        f.write(json.dumps(doc, indent=1, sort_keys=True) + "\n")


def snapshot(root):
    """Modification times of every file under root, by path relative to it."""
    seen = {}
    for folder, _, files in os.walk(root):
        for f in files:
            p = os.path.join(folder, f)
            seen[os.path.relpath(p, root).replace(os.sep, "/")] = os.stat(p).st_mtime_ns
    return seen


def build(out, log, skip=()):
    """Runs every generator into out (this process must have been started with VORTELLO_CONTENT_OUT=out).
    Writes "path<TAB>generator" for each file a generator wrote to log."""
    import contentlib
    assert os.path.normpath(contentlib.ROOT) == os.path.normpath(out), (contentlib.ROOT, out)
    written = {}
    before = snapshot(out)
    for script in GENERATORS:
        if script in skip:
            continue
        full = os.path.join(REPO, script)
        folder = os.path.dirname(full)
        contentlib.set_generator(script)
        saved_path, saved_argv, saved_cwd = list(sys.path), list(sys.argv), os.getcwd()
        sys.path.insert(0, folder)
        sys.argv = [full]
        os.chdir(folder)
        try:
            result = runpy.run_path(full, run_name="__main__")
        except SystemExit as e:
            if e.code not in (None, 0):
                raise SystemExit(f"build_content: {script} failed (exit {e.code})")
            result = None
        finally:
            sys.path[:], sys.argv[:] = saved_path, saved_argv
            os.chdir(saved_cwd)
        del result
        now = snapshot(out)
        for rel, t in now.items():
            if before.get(rel) != t and rel not in written:
                written[rel] = script
        before = now
        print(f"build_content: {script}: {sum(1 for g in written.values() if g == script)} files", flush=True)
    with open(log, "w", encoding="utf-8") as f:
        for rel in sorted(written):
            f.write(f"{rel}\t{written[rel]}\n")
    return written


def run_build(out, skip=()):
    """Builds into out in a fresh interpreter (the generators read the output folder when imported)."""
    log = os.path.join(tempfile.mkdtemp(prefix="vortello-built-"), "written.tsv")
    env = dict(os.environ, VORTELLO_CONTENT_OUT=out)
    args = [sys.executable, os.path.abspath(__file__), "--into", out, "--log", log]
    for script in skip:
        args += ["--skip", script]
    code = subprocess.call(args, env=env)
    if code != 0:
        raise SystemExit(code)
    with open(log, encoding="utf-8") as f:
        return dict(line.rstrip("\n").split("\t") for line in f if line.strip())


def check():
    """Builds into a scratch copy of content/ and compares every file a generator wrote with the checked-in one."""
    scratch = tempfile.mkdtemp(prefix="vortello-content-check-")
    try:
        out = os.path.join(scratch, "content")
        shutil.copytree(CONTENT, out)
        # Files a generator leaves alone (a voice clip without its speech tool, hand-made files) keep
        # this old time, so only what was written is compared.
        for folder, _, files in os.walk(out):
            for f in files:
                os.utime(os.path.join(folder, f), ns=(0, 0))
        recorded = read_slow_outputs()
        skip = [g for g in SLOW if recorded.get(g, {}).get("code") == code_hash(g)]
        written = run_build(out, skip)
        bad = []
        for script in skip:
            for rel, digest in sorted(recorded[script]["files"].items()):
                mine = os.path.join(CONTENT, rel)
                if not os.path.exists(mine):
                    bad.append(f"content/{rel} is written by {script} but is not in content/")
                elif sha(mine) != digest:
                    bad.append(f"content/{rel} differs from what {script} wrote")
        for script in SLOW:
            if script not in skip:
                bad.append(f"tools/slow_outputs.json does not hold what {script} writes now")
        for rel, script in sorted(written.items()):
            mine = os.path.join(CONTENT, rel)
            with open(os.path.join(out, rel), "rb") as f:
                fresh = f.read()
            if not os.path.exists(mine):
                bad.append(f"content/{rel} is written by {script} but is not in content/")
                continue
            with open(mine, "rb") as f:
                if f.read() != fresh:
                    bad.append(f"content/{rel} differs from what {script} writes")
        if bad:
            print("build_content: the checked-in content does not match its generators:", file=sys.stderr)
            for line in bad:
                print("  " + line, file=sys.stderr)
            print("Edit the generator (not the generated file), then run: python3 tools/build_content.py", file=sys.stderr)
            return 1
        checked = len(written) + sum(len(recorded[g]["files"]) for g in skip)
        print(f"build_content: all {checked} generated files match their generators"
              + (f" ({', '.join(skip)} by the hashes of tools/slow_outputs.json)" if skip else ""))
        return 0
    finally:
        shutil.rmtree(scratch, ignore_errors=True)


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--check", action="store_true", help="build into a scratch folder and compare with content/")
    ap.add_argument("--out", help="build into this content folder instead of content/")
    ap.add_argument("--into", help=argparse.SUPPRESS)
    ap.add_argument("--log", help=argparse.SUPPRESS)
    ap.add_argument("--skip", action="append", default=[], help=argparse.SUPPRESS)
    args = ap.parse_args()
    if args.into:
        build(args.into, args.log, args.skip)
        return 0
    if args.check:
        return check()
    out = os.path.abspath(args.out) if args.out else CONTENT
    written = run_build(out)
    if os.path.normpath(out) == os.path.normpath(CONTENT):
        write_slow_outputs(out, written)
    print(f"build_content: {len(written)} files written to {out}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
