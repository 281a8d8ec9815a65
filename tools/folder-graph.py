#!/usr/bin/env python3
"""Prints the import graph between the folders of a project (one namespace per folder) and its cycles.

A folder imports another when one of its files names the other's namespace (a using directive or a
qualified name). Exits 1 when the graph has a cycle, so a build step can fail on one.

    python3 tools/folder-graph.py src/Pocketfall.Game            # graph, then any cycles
    python3 tools/folder-graph.py src/Pocketfall.Game 'match>services'   # which types make that edge
"""
import glob
import os
import re
import sys


def source_files(root):
    for path in glob.glob(os.path.join(root, "**", "*.cs"), recursive=True):
        top = os.path.relpath(path, root).split(os.sep)[0]
        if top.endswith(".cs") or top in ("obj", "bin"):
            continue
        yield top, path


def strip_comments(text):
    text = re.sub(r"/\*.*?\*/", "", text, flags=re.S)
    return re.sub(r"//.*", "", text)


def read(path):
    with open(path, encoding="utf-8") as f:
        return strip_comments(f.read())


def folder_namespaces(root):
    namespaces = {}
    for folder, path in source_files(root):
        m = re.search(r"^namespace\s+([\w.]+)", read(path), re.M)
        if m:
            namespaces[m.group(1)] = folder
    return namespaces


def defined_types(root):
    types = {}
    for folder, path in source_files(root):
        for name in re.findall(r"\b(?:class|struct|record|interface|enum)\s+(\w+)", read(path)):
            types.setdefault(folder, set()).add(name)
    return types


def edges_of(root):
    namespaces = folder_namespaces(root)
    types = defined_types(root)
    # A file names another folder's namespace in full (a using, a qualified name) or, since the
    # folders' namespaces share a parent, by its last part alone ("Shell.SceneHistory").
    patterns = {}
    for ns, target in namespaces.items():
        names = "|".join(sorted(types.get(target, ()))) or "(?!)"
        short = re.escape(ns.rsplit(".", 1)[-1])
        patterns[ns] = re.compile(r"\b" + re.escape(ns) + r"\b|(?<![\w.])" + short + r"\.(?:" + names + r")\b")
    edges = {}
    for folder, path in source_files(root):
        text = read(path)
        for ns, target in namespaces.items():
            if target != folder and patterns[ns].search(text):
                edges.setdefault((folder, target), []).append(os.path.relpath(path, root))
    folders = sorted(set(namespaces.values()))
    return folders, edges


def cycles(folders, edges):
    graph = {f: sorted(b for (a, b) in edges if a == f) for f in folders}
    index, low, stack, on_stack, out = {}, {}, [], set(), []
    counter = [0]

    def visit(v):
        index[v] = low[v] = counter[0]
        counter[0] += 1
        stack.append(v)
        on_stack.add(v)
        for w in graph[v]:
            if w not in index:
                visit(w)
                low[v] = min(low[v], low[w])
            elif w in on_stack:
                low[v] = min(low[v], index[w])
        if low[v] == index[v]:
            component = []
            while True:
                w = stack.pop()
                on_stack.discard(w)
                component.append(w)
                if w == v:
                    break
            out.append(sorted(component))

    for f in folders:
        if f not in index:
            visit(f)
    return [c for c in out if len(c) > 1]


def layers(folders, edges):
    """Folders ordered low to high: each one after every folder it imports (acyclic graphs only)."""
    level = {}

    def depth(f):
        if f not in level:
            level[f] = 0
            level[f] = 1 + max((depth(b) for (a, b) in edges if a == f), default=-1)
        return level[f]

    for f in folders:
        depth(f)
    return sorted(folders, key=lambda f: (level[f], f)), level


def types_on_edge(root, source, target):
    defined = defined_types(root).get(target, set()) - defined_types(root).get(source, set())
    for folder, path in source_files(root):
        if folder != source:
            continue
        text = read(path)
        used = sorted(n for n in defined if re.search(r"\b" + n + r"\b", text))
        if used:
            print(f"{source} -> {target} {os.path.relpath(path, root)} {used}")


def main(argv):
    if len(argv) < 2:
        print(__doc__)
        return 2
    root = argv[1]
    if len(argv) > 2:
        for pair in argv[2:]:
            a, b = pair.split(">")
            types_on_edge(root, a, b)
        return 0
    folders, edges = edges_of(root)
    found = cycles(folders, edges)
    if not found:
        order, level = layers(folders, edges)
        print("folders, low to high (each imports only folders listed before it):")
        for f in order:
            targets = sorted(b for (a, b) in edges if a == f)
            print(f"  {level[f]}  {f:<12} -> {', '.join(targets) if targets else '-'}")
        return 0
    print("edges:")
    for f in folders:
        targets = sorted(b for (a, b) in edges if a == f)
        print(f"  {f:<12} -> {', '.join(targets) if targets else '-'}")
    for component in found:
        print("cycle between", ", ".join(component))
        for a in component:
            for b in component:
                if (a, b) in edges:
                    files = edges[(a, b)]
                    print(f"    {a} -> {b}: {', '.join(files[:6])}{' ...' if len(files) > 6 else ''}")
    return 1


if __name__ == "__main__":
    sys.exit(main(sys.argv))
