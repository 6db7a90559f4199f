"""Draws the game's icon, a blue diamond on the game's ink: icon.py OUT.png [SIZE], or icon.py OUT.icns (macOS)."""
import struct
import sys
import zlib


def icon(size):
    ink, blue, amber = (0x1F, 0x25, 0x47), (0x4F, 0xD8, 0xFF), (0xFF, 0xB6, 0x2E)
    rows = []
    c = (size - 1) / 2
    for y in range(size):
        row = bytearray([0])
        for x in range(size):
            d = abs(x - c) + abs(y - c)  # the diamond's distance from the centre
            edge = max(abs(x - c), abs(y - c))
            if edge > c - size * 0.04:
                px = amber
            elif d < size * 0.36:
                px = blue
            else:
                px = ink
            row += bytes(px) + b"\xff"
        rows.append(bytes(row))
    return b"".join(rows)


def png(size):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(icon(size), 9)) + chunk(b"IEND", b"")


def icns():
    # macOS reads PNG images inside its icon container: ic08 is 256 x 256, ic09 512 x 512.
    entries = b"".join(kind + struct.pack(">I", 8 + len(data)) + data for kind, data in ((b"ic08", png(256)), (b"ic09", png(512))))
    return b"icns" + struct.pack(">I", 8 + len(entries)) + entries


if __name__ == "__main__":
    out = sys.argv[1]
    with open(out, "wb") as f:
        f.write(icns() if out.endswith(".icns") else png(int(sys.argv[2]) if len(sys.argv) > 2 else 256))
