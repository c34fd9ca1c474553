#!/usr/bin/env python3
"""Writes src/Driftlink/services/gameservices/CanonicalData.cs: the canonical combining classes, the full
canonical decompositions and the primary composites of Unicode, taken from this Python's unicodedata.

The game runs with invariant globalisation, where .NET's own string normalisation does nothing, so the
player-name gate carries these tables. Run it again with a newer Python to follow a newer Unicode:
    python3 tools/unicode/make_canonical_data.py
"""
import os
import unicodedata

HANGUL_FIRST, HANGUL_LAST = 0xAC00, 0xD7A3


def chars():
    for cp in range(0x110000):
        if 0xD800 <= cp <= 0xDFFF:
            continue
        yield cp


def classes():
    """(first, last, class) for runs of code points sharing a non-zero combining class."""
    runs = []
    for cp in chars():
        ccc = unicodedata.combining(chr(cp))
        if ccc == 0:
            continue
        if runs and runs[-1][1] == cp - 1 and runs[-1][2] == ccc:
            runs[-1][1] = cp
        else:
            runs.append([cp, cp, ccc])
    return runs


def decomposables():
    """(code point, its canonical decomposition's parts) for every canonically decomposable code point but the Hangul syllables."""
    for cp in chars():
        if HANGUL_FIRST <= cp <= HANGUL_LAST:
            continue
        d = unicodedata.decomposition(chr(cp))
        if d and not d.startswith('<'):
            yield cp, [int(p, 16) for p in d.split()]


def decompositions():
    """(code point, its full canonical decomposition)."""
    return [(cp, [ord(c) for c in unicodedata.normalize('NFD', chr(cp))]) for cp, _ in decomposables()]


def composites():
    """(first, second, composite) for every primary composite: a pair that recomposes in NFC."""
    return [(parts[0], parts[1], cp) for cp, parts in decomposables()
            if len(parts) == 2 and unicodedata.normalize('NFC', chr(cp)) == chr(cp)]


def rows(values, per_line=12):
    text = [', '.join('0x%X' % v for v in values[i:i + per_line]) + ',' for i in range(0, len(values), per_line)]
    return '\n'.join('        ' + line for line in text)


def main():
    runs = classes()
    flat_classes = [v for run in runs for v in run]
    flat_decompositions = []
    for cp, full in decompositions():
        flat_decompositions += [cp, len(full)] + full
    flat_composites = [v for triple in composites() for v in triple]
    source = f'''// Made by tools/unicode/make_canonical_data.py from Unicode {unicodedata.unidata_version}; do not edit by hand.

namespace Driftlink.Services.GameServices;

static class CanonicalData
{{
    public const string UnicodeVersion = "{unicodedata.unidata_version}";

    /// <summary>Runs of code points with a non-zero canonical combining class: first, last, class.</summary>
    public static ReadOnlySpan<int> CombiningClasses =>
    [
{rows(flat_classes)}
    ];

    /// <summary>Full canonical decompositions (Hangul syllables aside): code point, length, the code points.</summary>
    public static ReadOnlySpan<int> Decompositions =>
    [
{rows(flat_decompositions)}
    ];

    /// <summary>Primary composites: first, second, the code point they compose to.</summary>
    public static ReadOnlySpan<int> Composites =>
    [
{rows(flat_composites)}
    ];
}}
'''
    here = os.path.dirname(os.path.abspath(__file__))
    out = os.path.join(here, '..', '..', 'src', 'Driftlink', 'services', 'gameservices', 'CanonicalData.cs')
    with open(out, 'w', encoding='utf-8', newline='\n') as f:
        f.write(source)
    print(f'{len(runs)} class runs, {len(decompositions())} decompositions, {len(flat_composites) // 3} composites')


if __name__ == '__main__':
    main()
