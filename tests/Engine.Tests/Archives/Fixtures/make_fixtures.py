"""Writes the fixture trees and the Python-made archives; called by make-fixtures.sh."""
import os
import random
import struct
import sys
import zipfile

STAMP = (2024, 1, 2, 3, 4, 5)


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def tree(root):
    write(os.path.join(root, "top.txt"), b"top level\n")
    write(os.path.join(root, "empty.txt"), b"")
    write(os.path.join(root, "docs", "readme.txt"), "héllo wörld\n".encode() * 50)
    write(os.path.join(root, "dir", "sub", "deep.bin"), random.Random(9).randbytes(40_000))
    write(os.path.join(root, "dir", "sub", "pattern.bin"), bytes(i % 251 for i in range(300_000)))
    os.makedirs(os.path.join(root, "emptydir"), exist_ok=True)


def many(root):
    for i in range(24):
        block = bytes((j * 7 + i) % 253 for j in range(4096))
        write(os.path.join(root, "pack", "%02d.bin" % i), block * 512)


def entry(name, compress=zipfile.ZIP_DEFLATED):
    info = zipfile.ZipInfo(name, STAMP)
    info.compress_type = compress
    info.external_attr = (0o40755 << 16) | 0x10 if name.endswith("/") else 0o644 << 16
    return info


def python_tree(root, out):
    # Names as given, so the directory entries come first and some entries are stored.
    with zipfile.ZipFile(os.path.join(out, "python-tree.zip"), "w") as z:
        for folder, dirs, files in sorted(os.walk(root)):
            dirs.sort()
            rel = os.path.relpath(folder, root).replace(os.sep, "/")
            if rel != ".":
                z.writestr(entry(rel + "/"), b"")
            for name in sorted(files):
                full = os.path.join(folder, name)
                arc = name if rel == "." else rel + "/" + name
                kind = zipfile.ZIP_STORED if name.endswith(".txt") else zipfile.ZIP_DEFLATED
                with open(full, "rb") as f:
                    z.writestr(entry(arc, kind), f.read())


def hostile(out):
    # zipfile keeps a ZipInfo's name as it stands; a safe entry comes first each time.
    for label, name in (("dotdot", "../x"), ("abs", "/abs"), ("nested", "a/../../x")):
        with zipfile.ZipFile(os.path.join(out, "python-%s.zip" % label), "w") as z:
            z.writestr(entry("first.txt"), b"written before the bad name\n")
            z.writestr(entry(name), b"escaped\n")


def bad_crc(out):
    path = os.path.join(out, "python-badcrc.zip")
    with zipfile.ZipFile(path, "w") as z:
        z.writestr(entry("good.txt"), b"fine\n")
        z.writestr(entry("bad.bin"), bytes(i % 256 for i in range(100_000)))
    data = bytearray(open(path, "rb").read())
    # Flip the stored CRC of "bad.bin" in its local header and its central directory record.
    local = data.find(b"PK\x03\x04", data.find(b"PK\x03\x04") + 4)
    central = data.find(b"PK\x01\x02", data.find(b"PK\x01\x02") + 4)
    for offset in (local + 14, central + 16):
        (crc,) = struct.unpack_from("<I", data, offset)
        struct.pack_into("<I", data, offset, crc ^ 0x00A5A5A5)
    open(path, "wb").write(bytes(data))


if __name__ == "__main__":
    command = sys.argv[1]
    if command == "tree":
        tree(sys.argv[2])
    elif command == "many":
        many(sys.argv[2])
    elif command == "python":
        python_tree(sys.argv[2], sys.argv[3])
        hostile(sys.argv[3])
        bad_crc(sys.argv[3])
    else:
        sys.exit("unknown command: " + command)
