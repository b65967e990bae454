#!/usr/bin/env python3
"""Prints the lowest macOS version every Mach-O file given can run on: the highest minimum any of them
declares (LC_BUILD_VERSION or LC_VERSION_MIN_MACOSX), as X.Y or X.Y.Z. Files that are not Mach-O are skipped;
a Mach-O file that declares no minimum is an error, so the package never claims less than it needs."""
import struct, sys

LC_VERSION_MIN_MACOSX, LC_BUILD_VERSION, PLATFORM_MACOS = 0x24, 0x32, 1


def slices(data):
    magic = data[:4]
    if magic in (b"\xca\xfe\xba\xbe", b"\xca\xfe\xba\xbf"):  # universal: big-endian arch table
        wide = magic == b"\xca\xfe\xba\xbf"
        (n,) = struct.unpack_from(">I", data, 4)
        for i in range(n):
            if wide:
                _, _, off, _, _, _ = struct.unpack_from(">iiQQII", data, 8 + i * 32)
            else:
                _, _, off, _, _ = struct.unpack_from(">iiIII", data, 8 + i * 20)
            yield data[off:]
    elif magic in (b"\xcf\xfa\xed\xfe", b"\xce\xfa\xed\xfe"):
        yield data


def minimum(image):
    is64 = image[:4] == b"\xcf\xfa\xed\xfe"
    ncmds, = struct.unpack_from("<I", image, 16)
    at = 32 if is64 else 28
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", image, at)
        if cmd == LC_BUILD_VERSION:
            platform, minos = struct.unpack_from("<II", image, at + 8)
            if platform == PLATFORM_MACOS:
                return minos
        elif cmd == LC_VERSION_MIN_MACOSX:
            (minos,) = struct.unpack_from("<I", image, at + 8)
            return minos
        at += size
    return None


def text(v):
    major, minor, patch = v >> 16, (v >> 8) & 0xFF, v & 0xFF
    return f"{major}.{minor}" + (f".{patch}" if patch else "")


def main(paths):
    best, seen = 0, 0
    for path in paths:
        with open(path, "rb") as f:
            data = f.read()
        for image in slices(data):
            seen += 1
            v = minimum(image)
            if v is None:
                sys.exit(f"{path}: a Mach-O file without a minimum macOS version")
            print(f"{path}: {text(v)}", file=sys.stderr)
            best = max(best, v)
    if not seen:
        sys.exit("no Mach-O files among " + " ".join(paths))
    print(text(best))


if __name__ == "__main__":
    main(sys.argv[1:])
