#!/usr/bin/env python3
"""Writes the licence of every package in a deps.json into a folder, and a summary for the Debian copyright file.

Usage: licenses.py DEPS_JSON NUGET_PACKAGES TEXTS_DIR OUT_DIR SUMMARY_JSON

A package that carries its licence files (the .NET runtime) has them copied. One that only declares an SPDX
expression in its nuspec gets that licence's full text (TEXTS_DIR/<id>.txt) with the copyright holder the
nuspec names (its copyright, else its authors). A package shipping the native raylib also gets raylib's own
notice (TEXTS_DIR/raylib.txt). An expression with no text here stops the packaging: nothing ships with a
licence named and not given."""
import json, os, re, shutil, sys

deps, root, texts, out, summary_path = sys.argv[1:6]
libs = json.load(open(deps))["libraries"]
summary = []


def nuspec(folder):
    for f in sorted(os.listdir(folder)):
        if f.endswith(".nuspec"):
            return open(os.path.join(folder, f), encoding="utf-8").read()
    return ""


def field(manifest, tag):
    m = re.search(rf"<{tag}[^>]*>([^<]+)</{tag}>", manifest)
    return m.group(1).strip() if m else ""


for key, info in sorted(libs.items()):
    if info.get("type") not in ("package", "runtimepack"):
        continue
    pid, ver = key.split("/")
    pid = pid.removeprefix("runtimepack.")
    folder = os.path.join(root, pid.lower(), ver)
    if not os.path.isdir(folder):
        folder = os.path.join(root, pid.lower(), ver.lower())
    if not os.path.isdir(folder):
        sys.exit(f"licenses.py: {pid} {ver} is not in {root}")
    manifest = nuspec(folder)
    expression = field(manifest, "license")
    holder = field(manifest, "copyright") or field(manifest, "authors") or pid
    holder = re.sub(r"^(copyright\s*)?(\(c\)|©)?\s*", "", holder, flags=re.I)
    files = []
    for f in sorted(os.listdir(folder)):
        if re.match(r"(license|licence|third-party-notices)", f, re.I):
            dest = f"{pid}-{f}"
            shutil.copy(os.path.join(folder, f), os.path.join(out, dest))
            files.append(dest)
    if not files:
        if not expression:
            sys.exit(f"licenses.py: {pid} {ver} carries no licence file and declares no licence expression")
        ids = [t for t in re.split(r"[\s()]+", expression) if t and t not in ("OR", "AND", "WITH")]
        parts = [f"{pid} {ver}", f"Licence (as the package declares it): {expression}", f"Copyright (c) {holder}"]
        repo = re.search(r'<repository[^>]*url="([^"]+)"[^>]*?(?:commit="([^"]+)")?', manifest)
        if repo:
            parts.append("Source: " + repo.group(1) + (" at " + repo.group(2) if repo.group(2) else ""))
        for spdx in ids:
            path = os.path.join(texts, spdx + ".txt")
            if not os.path.isfile(path):
                sys.exit(f"licenses.py: no text for the licence {spdx} of {pid} (add {path})")
            body = open(path, encoding="utf-8").read().replace("{copyright}", holder)
            parts.append(("=" * 72) + f"\n{spdx}" + (" (one of the choices offered)" if " OR " in expression else "") + "\n\n" + body)
        if any(os.path.isdir(os.path.join(folder, "runtimes", r, "native")) and
               any("raylib" in n for n in os.listdir(os.path.join(folder, "runtimes", r, "native")))
               for r in (os.listdir(os.path.join(folder, "runtimes")) if os.path.isdir(os.path.join(folder, "runtimes")) else [])):
            parts.append(("=" * 72) + "\nThe native raylib library this package carries\n\n" + open(os.path.join(texts, "raylib.txt"), encoding="utf-8").read())
            summary.append({"name": "raylib", "files": "usr/lib/pathora/libraylib.so", "license": "Zlib", "copyright": "2013-2024 Ramon Santamaria (@raysan5)", "file": f"{pid}-LICENSE.txt"})
        dest = f"{pid}-LICENSE.txt"
        with open(os.path.join(out, dest), "w", encoding="utf-8") as o:
            o.write("\n\n".join(parts).rstrip() + "\n")
        files.append(dest)
    summary.append({"name": pid, "version": ver, "license": expression or "MIT", "copyright": holder, "file": files[0], "files_all": files})

with open(summary_path, "w") as f:
    json.dump(summary, f, indent=1)
