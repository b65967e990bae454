#!/usr/bin/env python3
"""The Debian copyright file (machine-readable format 1.0) from licenses.py's summary and licence files.
Usage: deb_copyright.py SUMMARY_JSON LICENSES_DIR > copyright"""
import json, os, sys

summary = json.load(open(sys.argv[1]))
lic = sys.argv[2]
lib = "usr/lib/pathora"


def block(text):
    lines = [l.rstrip() for l in text.strip("\n").split("\n")]
    return "\n".join(" " + l if l else " ." for l in lines)


def files_of(name):
    if name == "raylib":
        return f"{lib}/libraylib.so"
    if name.startswith("Microsoft.NETCore.App.Runtime"):
        return " ".join(f"{lib}/{p}" for p in ("Pathora", "System.*", "Microsoft.*", "mscorlib.dll", "netstandard.dll", "WindowsBase.dll", "createdump", "lib*.so"))
    return f"{lib}/{name}.dll"


out = ["Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/",
       "Upstream-Name: Pathora",
       "Source: https://pathora.example/",
       "",
       "Files: *",
       "Copyright: 2026-2027 The Pathora developers",
       "License: LicenseRef-Pathora",
       "",
       f"Files: {lib}/Resources/Fonts/*",
       "Copyright: 2011 The Comfortaa Project Authors (aajohan@gmail.com)",
       "License: OFL-1.1"]
# Fonts that come with a machine-readable copyright file of their own (the CJK subsets): its main holder.
for name in sorted(os.listdir(lic)):
    text = open(os.path.join(lic, name), encoding="utf-8").read() if name.endswith("-LICENSE.txt") else ""
    if text.startswith("Format:") and "\nFiles: *\nCopyright: " in text:
        holder = text.split("\nFiles: *\nCopyright: ", 1)[1].split("\n", 1)[0]
        out += ["", f"Files: {lib}/Resources/Fonts/{name.removesuffix('-LICENSE.txt')}*", f"Copyright: {holder}", "License: OFL-1.1"]
texts = {"LicenseRef-Pathora": "All rights reserved.",
         "OFL-1.1": open(os.path.join(lic, "Comfortaa-OFL.txt"), encoding="utf-8").read()}
# Later paragraphs win over earlier ones for the files both match: the libraries come after the runtime.
for item in sorted(summary, key=lambda i: (not i["name"].startswith("Microsoft."), i["name"] == "raylib")):
    key = "LicenseRef-" + item["name"] if item["name"] != "raylib" else "Zlib-raylib"
    out += ["", f"Files: {files_of(item['name'])}", f"Copyright: {item['copyright']}", f"License: {key}"]
    if item.get("license"):
        out.append(f"Comment: declared as {item['license']}; the full text below is the one the package carries or declares")
    if key not in texts:
        texts[key] = open(os.path.join(lic, item["file"]), encoding="utf-8").read()
for key, text in texts.items():
    out += ["", f"License: {key}", block(text)]
print("\n".join(out))
