#!/usr/bin/env python3
"""Which folders of src/Ludo use which others, and through which types.

A type belongs to the folder whose file declares it. A file of folder A uses a type T of folder B
when T's name appears in A's code (comments and string text left out) as a type, not as a member
after a dot, and T's namespace is in reach of that file (its own namespace, a using-line or a
Ludo.X. qualification). Run from the repository root:

    python3 tools/layers.py            # folder table, then every upward or circular use
    python3 tools/layers.py --types    # the table with the types behind each arrow

Exit code 1 when a use breaks the layering (BUILDS_ON below), else 0.
"""
import os
import re
import sys

ROOT = os.path.join("src", "Ludo")

# What each folder builds on. Anything else is an upward or circular use, allowed only for the long-lived
# objects that every screen shares (and what belongs to them); platform uses nothing of the game, and
# nothing but app itself uses app.
BUILDS_ON = {
    "platform": set(),
    "core": {"platform"},
    "online": {"platform", "core"},
    "frontend": {"platform", "core", "online"},
    "social": {"platform", "core", "online", "frontend"},
    "economy": {"platform", "core", "online", "frontend"},
    "content": {"platform", "core", "online", "frontend", "social", "economy"},
}
ORDER = ["platform", "core", "online", "frontend", "social", "economy", "content", "app"]
LONG_LIVED = {
    "frontend": {"Config", "Game_Config", "Game_Mode"},
    "core": {"GameWithComputer", "GameManager"},
    "online": {"SocketHandler", "SocketEventReceiver"},
}

TYPE_DECL = re.compile(
    r"\b(?:class|struct|interface|enum|record(?:\s+(?:class|struct))?)\s+([A-Za-z_]\w*)"
    r"|\bdelegate\s+[\w<>\[\],.? ]+?\s+([A-Za-z_]\w*)\s*[<(]")
NAMESPACE = re.compile(r"^\s*namespace\s+([\w.]+)", re.M)
USING = re.compile(r"^\s*(global\s+)?using\s+(static\s+)?(?:(\w+)\s*=\s*)?([\w.]+)\s*;", re.M)
IDENT = re.compile(r"[A-Za-z_]\w*")


def code_only(text):
    """The source with comments and the text of string and char literals blanked; the holes of
    interpolated strings stay, since they are code."""
    out, i, n = [], 0, len(text)

    def skip_string(i, verbatim, interp, raw_quotes=0):
        # i points just after the opening quote(s); returns the index after the closing quote(s)
        # and the code found in interpolation holes.
        holes = []
        while i < n:
            c = text[i]
            if raw_quotes:
                if text.startswith('"' * raw_quotes, i):
                    return i + raw_quotes, holes
            elif c == '"':
                if verbatim and text.startswith('""', i):
                    i += 2
                    continue
                return i + 1, holes
            elif c == "\\" and not verbatim:
                i += 2
                continue
            if interp and c == "{":
                if text.startswith("{{", i) and not raw_quotes:
                    i += 2
                    continue
                depth, j = 1, i + 1
                while j < n and depth:
                    if text[j] == "{":
                        depth += 1
                    elif text[j] == "}":
                        depth -= 1
                    j += 1
                holes.append(code_only(text[i + 1:j - 1]))
                i = j
                continue
            i += 1
        return i, holes

    while i < n:
        if text.startswith("//", i):
            j = text.find("\n", i)
            i = n if j < 0 else j
        elif text.startswith("/*", i):
            j = text.find("*/", i + 2)
            i = n if j < 0 else j + 2
        elif text[i] == "'":
            j = i + 1
            while j < n and text[j] != "'":
                j += 2 if text[j] == "\\" else 1
            out.append(" ")
            i = j + 1
        else:
            m = re.match(r'(\$*)(@?)(\$*)("{3,}|")', text[i:i + 8])
            if m and (i == 0 or not (text[i - 1].isalnum() or text[i - 1] == "_")):
                quotes = m.group(4)
                interp = bool(m.group(1) or m.group(3))
                verbatim = bool(m.group(2))
                raw = len(quotes) if len(quotes) >= 3 else 0
                i, holes = skip_string(i + m.end(), verbatim, interp, raw)
                out.append(' "" ' + " ".join(holes) + " ")
            else:
                out.append(text[i])
                i += 1
    return "".join(out)


def folder_of(path):
    return os.path.relpath(path, ROOT).split(os.sep)[0]


def sources():
    for base, _, files in os.walk(ROOT):
        for f in sorted(files):
            if f.endswith(".cs") and os.sep + "obj" not in base and os.sep + "bin" not in base:
                yield os.path.join(base, f)


def main():
    show_types = "--types" in sys.argv
    files = {}
    declared = {}  # (namespace, type name) -> folders that declare it
    for path in sources():
        code = code_only(open(path, encoding="utf-8").read())
        m = NAMESPACE.search(code)
        ns = m.group(1) if m else ""
        files[path] = (code, ns)
        for d in TYPE_DECL.finditer(code):
            name = d.group(1) or d.group(2)
            declared.setdefault((ns, name), set()).add(folder_of(path))

    by_name = {}
    for (ns, name), folders in declared.items():
        by_name.setdefault(name, []).append((ns, folders))

    uses = {}  # (from folder, to folder) -> {type: [files]}
    for path, (code, ns) in files.items():
        here = folder_of(path)
        reach = {ns}
        parts = ns.split(".")
        reach.update(".".join(parts[:k]) for k in range(1, len(parts)))
        for u in USING.finditer(code):
            reach.add(u.group(4))
        body = USING.sub(" ", NAMESPACE.sub(" ", code))
        for t in IDENT.finditer(body):
            name = t.group(0)
            if name not in by_name:
                continue
            before = body[:t.start()].rstrip()
            qualifier = None
            if before.endswith("."):
                q = re.search(r"([\w.]+)\.$", before)
                qualifier = q.group(1) if q else None
                if qualifier is None or not qualifier.startswith("Ludo"):
                    continue  # a member of something, not a type
            for tns, folders in by_name[name]:
                if (qualifier or tns) != tns or (qualifier is None and tns not in reach):
                    continue
                # a name declared in this folder's own reach hides the others
                if here in folders:
                    continue
                for there in folders:
                    uses.setdefault((here, there), {}).setdefault(name, set()).add(
                        os.path.relpath(path, ROOT))

    folders = sorted({folder_of(p) for p in files}, key=lambda f: ORDER.index(f) if f in ORDER else 99)
    print("folder     uses")
    for a in folders:
        targets = [b for b in folders if (a, b) in uses]
        if show_types:
            print(f"{a:<10} " + ("-" if not targets else ""))
            for b in targets:
                print(f"  -> {b:<9} " + ", ".join(sorted(uses[(a, b)])))
        else:
            print(f"{a:<10} " + (", ".join(targets) or "-"))

    bad = []
    for (a, b), types in sorted(uses.items()):
        if a == "app" or b in BUILDS_ON.get(a, set()):
            continue
        for name in sorted(types):
            if a != "platform" and b != "app" and name in LONG_LIVED.get(b, set()):
                continue
            bad.append(f"{a} -> {b}: {name}  ({', '.join(sorted(types[name]))})")
    if bad:
        print("\nupward or circular uses:")
        print("\n".join("  " + b for b in bad))
        return 1
    print("\nno upward or circular uses")
    return 0


if __name__ == "__main__":
    sys.exit(main())
