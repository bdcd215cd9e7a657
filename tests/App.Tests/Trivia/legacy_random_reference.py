#!/usr/bin/env python3
"""Independent reference for the expected values in LegacyRandomTests and the shuffle tests.

Written from the generator's description alone (subtractive generator, modulus 2^31-1,
seed constant 161803398, 55-entry table filled at the 21-step spread, four mixing
passes, second index 31 places ahead), with explicit 32-bit wrap-around. Run it with
python3 and paste the printed values into the tests when the cases change.
"""

MBIG = 2147483647
MSEED = 161803398


def wrap32(v):
    v &= 0xFFFFFFFF
    return v - (1 << 32) if v >= (1 << 31) else v


class Generator:
    def __init__(self, seed):
        # absolute value in 32 bits: the smallest integer stays itself
        a = wrap32(-seed) if seed < 0 else seed
        table = [0] * 56
        mj = wrap32(MSEED - a)
        table[55] = mj
        mk = 1
        for i in range(1, 55):
            k = (21 * i) % 55
            table[k] = mk
            mk = wrap32(mj - mk)
            if mk < 0:
                mk = wrap32(mk + MBIG)
            mj = table[k]
        for _ in range(4):
            for i in range(1, 56):
                table[i] = wrap32(table[i] - table[1 + (i + 30) % 55])
                if table[i] < 0:
                    table[i] = wrap32(table[i] + MBIG)
        self.t = table
        self.a = 0
        self.b = 31

    def sample(self):
        self.a = 1 if self.a + 1 >= 56 else self.a + 1
        self.b = 1 if self.b + 1 >= 56 else self.b + 1
        r = wrap32(self.t[self.a] - self.t[self.b])
        if r < 0:
            r = wrap32(r + MBIG)
        self.t[self.a] = r
        return r * (1.0 / MBIG)

    def next(self):
        return int(self.sample() * MBIG)

    def next_max(self, mx):
        return int(self.sample() * mx)

    def next_range(self, lo, hi):
        rng = (hi - lo) & 0xFFFFFFFF
        v = wrap32(int(self.sample() * rng) + lo)
        if hi > lo and v == hi:
            v -= 1
        return v


def shown_position(seed, correct):
    labels = []
    n = 1
    for p in range(4):
        if p == correct:
            labels.append(0)
        else:
            labels.append(n)
            n += 1
    g = Generator(seed)
    for p in range(4):
        j = g.next_range(0, 4)
        labels[p], labels[j] = labels[j], labels[p]
    return labels.index(0)


MULTIPLIER = 1664525

if __name__ == "__main__":
    for seed in (0, 1, 42, -42, 2147483647, -2147483648):
        g = Generator(seed)
        print("seed", seed, "Next()", [g.next() for _ in range(5)])
    g = Generator(12345)
    print("seed 12345 Next(100)", [g.next_max(100) for _ in range(8)])
    g = Generator(12345)
    print("seed 12345 Next(-50, 50)", [g.next_range(-50, 50) for _ in range(8)])
    g = Generator(5)
    print("seed 5 Next(min, max) full range", [g.next_range(-2147483648, 2147483647) for _ in range(4)])
    g = Generator(7)
    print("seed 7 NextDouble repr", [repr(g.sample()) for _ in range(3)])
    g = Generator(99)
    print("seed 99 bytes", [int(g.sample() * 256) for _ in range(6)])
    for venue in (1, 42, 1000, 5000000000):
        seed = wrap32(venue * MULTIPLIER)
        print("venue", venue, "seed", seed, "shown", [shown_position(seed, c) for c in range(4)])
