"""Small helpers shared by the menu content builders: JSON nodes for templates."""
import json
import os
import sys

sys.path.insert(0, os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")))
import contentlib  # noqa: E402

ROOT = contentlib.ROOT


def write(rel, doc):
    contentlib.write_json(rel, doc)


def node(name, components=None, children=None, **kw):
    n = {"name": name}
    for k in ("tag", "layer", "active", "position", "rotation", "scale", "template"):
        if k in kw and kw[k] is not None:
            n[k] = kw[k]
    if components:
        n["components"] = components
    if children:
        n["children"] = children
    return n


def comp(type_, enabled=None, **fields):
    c = {"type": type_}
    if enabled is not None:
        c["enabled"] = enabled
    if fields:
        c["fields"] = fields
    return c


def template(root):
    return {"kind": "template", "root": root}


def r3(v):
    return [round(float(x), 4) for x in v]
