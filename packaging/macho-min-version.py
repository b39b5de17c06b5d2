#!/usr/bin/env python3
"""The oldest macOS that every given Mach-O file (thin or universal) runs on: the highest minimum version their
LC_BUILD_VERSION (or older LC_VERSION_MIN_MACOSX) load commands declare, printed as MAJOR.MINOR.
Usage: macho-min-version.py FILE...   Exits 1 if a file is no Mach-O file or declares no minimum."""
import struct, sys

LC_VERSION_MIN_MACOSX, LC_BUILD_VERSION, PLATFORM_MACOS = 0x24, 0x32, 1

def versions(data, offset=0):
    magic = struct.unpack_from('<I', data, offset)[0]
    if magic in (0xCAFEBABE, 0xBFBAFECA):  # universal: big-endian list of slices
        count = struct.unpack_from('>I', data, offset + 4)[0]
        for i in range(count):
            _, _, slice_offset, _, _ = struct.unpack_from('>iiIII', data, offset + 8 + 20 * i)
            yield from versions(data, slice_offset)
        return
    if magic not in (0xFEEDFACF, 0xFEEDFACE): raise ValueError('not a Mach-O file')
    ncmds = struct.unpack_from('<I', data, offset + 16)[0]
    pos = offset + (32 if magic == 0xFEEDFACF else 28)
    for _ in range(ncmds):
        cmd, size = struct.unpack_from('<II', data, pos)
        if cmd == LC_BUILD_VERSION:
            platform, minos = struct.unpack_from('<II', data, pos + 8)
            if platform == PLATFORM_MACOS: yield minos
        elif cmd == LC_VERSION_MIN_MACOSX:
            yield struct.unpack_from('<I', data, pos + 8)[0]
        pos += size

highest = None
for path in sys.argv[1:]:
    try: found = list(versions(open(path, 'rb').read()))
    except (ValueError, struct.error) as e: sys.exit(f'{path}: {e}')
    if not found: sys.exit(f'{path}: declares no minimum macOS version')
    highest = max([highest or 0] + found)
if highest is None: sys.exit(__doc__)
print(f'{highest >> 16}.{(highest >> 8) & 255}')
