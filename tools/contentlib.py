"""The one helper library of the content generators: where content is written and how.

Every generator writes through here, so each JSON file it makes names its generator in its first
field ("generator"), and tools/build_content.py can send the whole output to another folder
(VORTELLO_CONTENT_OUT) to check it against the files in content/.
"""
import os
import sys

TOOLS = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(TOOLS)
if TOOLS not in sys.path:
    sys.path.insert(0, TOOLS)
import meshes  # noqa: E402

ROOT = os.path.normpath(os.environ.get("VORTELLO_CONTENT_OUT") or os.path.join(REPO, "content"))

_generator = None


def set_generator(script):
    """Names the generator that writes from now on (tools/build_content.py sets it for each step)."""
    global _generator
    _generator = script


def generator():
    """The generator writing now: the one build_content runs, else the script started from the command line."""
    if _generator:
        return _generator
    main = os.path.abspath(sys.argv[0]) if sys.argv and sys.argv[0] else ""
    return os.path.relpath(main, REPO).replace(os.sep, "/") if main.startswith(REPO) else "tools/unknown.py"


def path(rel):
    """The absolute path of a content file, creating its folder."""
    p = os.path.join(ROOT, rel)
    os.makedirs(os.path.dirname(p), exist_ok=True)
    return p


def write_json(rel, doc):
    """Writes a content JSON file whose first field names the generator that wrote it."""
    if isinstance(doc, dict):
        doc = {"generator": generator(), **{k: v for k, v in doc.items() if k != "generator"}}
    with open(path(rel), "w", encoding="utf-8") as f:
        f.write(meshes.dumps(doc))


def write_bytes(rel, data):
    with open(path(rel), "wb") as f:
        f.write(data)
