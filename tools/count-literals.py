#!/usr/bin/env python3
"""Counts the number literals in C# files under a folder (comments and strings left out).

usage: tools/count-literals.py [FOLDER]   (default src/Quarrow.Game/UI/Screens); --files lists each file's count
"""
import os
import re
import sys

NUMBER = re.compile(r'(?<![\w.])(?:0[xX][0-9a-fA-F_]+|\d[\d_]*(?:\.\d+)?(?:[eE][+-]?\d+)?|\.\d+)[fFdDmMuUlL]*(?![\w])')
TOKEN = re.compile(r'//[^\n]*|/\*.*?\*/|@"(?:[^"]|"")*"|\$?"(?:\\.|[^"\\\n])*"|\'(?:\\.|[^\'\\\n])+\'', re.S)


def count(text: str) -> int:
    return len(NUMBER.findall(TOKEN.sub(' ', text)))


def main() -> None:
    args = [a for a in sys.argv[1:] if not a.startswith('--')]
    root = args[0] if args else 'src/Quarrow.Game/UI/Screens'
    total = 0
    rows = []
    for folder, _, files in os.walk(root):
        for name in sorted(files):
            if name.endswith('.cs'):
                path = os.path.join(folder, name)
                with open(path, encoding='utf-8') as f:
                    n = count(f.read())
                rows.append((n, path))
                total += n
    if '--files' in sys.argv:
        for n, path in sorted(rows, reverse=True):
            print(f'{n:6d}  {path}')
    print(f'{total} number literals in {len(rows)} files under {root}')


if __name__ == '__main__':
    main()
