"""Writes the demo's short UI sounds (16-bit mono PCM WAV, 22050 Hz): sine tones with a soft
attack and an exponential decay, so they neither click at the start nor stop abruptly."""
import math, struct

RATE = 22050

def tone(path, freqs, seconds, decay):
    n = int(RATE * seconds)
    data = bytearray()
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / 0.005) * math.exp(-t * decay)
        v = sum(math.sin(2 * math.pi * f * t) for f in freqs) / len(freqs)
        data += struct.pack('<h', int(v * env * 0.6 * 32767))
    header = b'RIFF' + struct.pack('<I', 36 + len(data)) + b'WAVE'
    header += b'fmt ' + struct.pack('<IHHIIHH', 16, 1, 1, RATE, RATE * 2, 2, 16)
    header += b'data' + struct.pack('<I', len(data))
    with open(path, 'wb') as f:
        f.write(header + data)

tone('ui/click.wav', [1320], 0.08, 40)
tone('ui/chime.wav', [660, 990], 0.4, 8)
