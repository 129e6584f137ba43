#!/usr/bin/env python3
"""Writes an input script of random taps (and now and then Space, Escape or a shake) for MINUTES.

Usage: random-taps.py MINUTES SEED > script.txt
"""
import random
import sys

minutes = float(sys.argv[1])
rng = random.Random(int(sys.argv[2]) if len(sys.argv) > 2 else 1)
print(f"# {minutes} minutes of random taps, seed {sys.argv[2] if len(sys.argv) > 2 else 1}")
t = 0.0
while t < minutes * 60:
    roll = rng.random()
    if roll < 0.08:
        print("key Space")
    elif roll < 0.11:
        print("key Escape")
    elif roll < 0.14:
        print("key S")
    else:
        print(f"tap {rng.random():.3f} {rng.random():.3f}")
    wait = rng.uniform(0.15, 0.9)
    print(f"wait {wait:.2f}")
    t += wait + 0.05
print("quit")
