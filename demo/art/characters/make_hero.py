#!/usr/bin/env python3
"""Writes the demo's low-poly character as a binary glTF (hero.glb): a skinned body of boxes on a twelve-bone
skeleton, a sword in the right hand (its own bone, "Sword", for effects to follow), and "Idle", "Walk" and "Attack"
(a sweep from left to right) animations. Standard library only: python3 demo/art/characters/make_hero.py"""
import json, math, os, struct, zlib

HERE = os.path.dirname(os.path.abspath(__file__))

# name, parent, rest translation relative to the parent (glTF: y up, the character faces +z, its left is +x)
BONES = [
    ("Hips", None, (0, 0.95, 0)),
    ("Spine", "Hips", (0, 0.15, 0)),
    ("Head", "Spine", (0, 0.45, 0)),
    ("UpperArm.L", "Spine", (0.24, 0.36, 0)),
    ("LowerArm.L", "UpperArm.L", (0, -0.3, 0)),
    ("UpperArm.R", "Spine", (-0.24, 0.36, 0)),
    ("LowerArm.R", "UpperArm.R", (0, -0.3, 0)),
    ("UpperLeg.L", "Hips", (0.1, -0.05, 0)),
    ("LowerLeg.L", "UpperLeg.L", (0, -0.42, 0)),
    ("UpperLeg.R", "Hips", (-0.1, -0.05, 0)),
    ("LowerLeg.R", "UpperLeg.R", (0, -0.42, 0)),
    # The grip, at the right hand; the blade runs down its -y.
    ("Sword", "LowerArm.R", (-0.03, -0.27, 0.02)),
]
INDEX = {b[0]: i for i, b in enumerate(BONES)}

# Palette cells of the 7x1 texture: skin, shirt, trousers, boots, steel, grip, brass.
PALETTE = [(233, 190, 150), (52, 101, 164), (70, 60, 50), (40, 30, 25), (205, 214, 228), (90, 60, 35), (184, 150, 62)]
SKIN, SHIRT, TROUSERS, BOOTS, STEEL, GRIP, BRASS = range(7)

# box centre and size in the rest pose, the bone that carries it, its palette cell
PARTS = [
    ((0, 0.95, 0), (0.32, 0.16, 0.2), "Hips", TROUSERS),
    ((0, 1.3, 0), (0.38, 0.44, 0.22), "Spine", SHIRT),
    ((0, 1.66, 0), (0.22, 0.24, 0.22), "Head", SKIN),
    ((0, 1.66, 0.12), (0.05, 0.05, 0.04), "Head", SKIN),
    ((0.27, 1.33, 0), (0.09, 0.32, 0.1), "UpperArm.L", SHIRT),
    ((0.27, 1.04, 0), (0.08, 0.28, 0.08), "LowerArm.L", SKIN),
    ((-0.27, 1.33, 0), (0.09, 0.32, 0.1), "UpperArm.R", SHIRT),
    ((-0.27, 1.04, 0), (0.08, 0.28, 0.08), "LowerArm.R", SKIN),
    ((0.1, 0.68, 0), (0.13, 0.42, 0.14), "UpperLeg.L", TROUSERS),
    ((0.1, 0.27, 0), (0.11, 0.42, 0.12), "LowerLeg.L", TROUSERS),
    ((0.1, 0.04, 0.04), (0.12, 0.08, 0.22), "LowerLeg.L", BOOTS),
    ((-0.1, 0.68, 0), (0.13, 0.42, 0.14), "UpperLeg.R", TROUSERS),
    ((-0.1, 0.27, 0), (0.11, 0.42, 0.12), "LowerLeg.R", TROUSERS),
    ((-0.1, 0.04, 0.04), (0.12, 0.08, 0.22), "LowerLeg.R", BOOTS),
    ((-0.27, 0.86, 0.02), (0.05, 0.12, 0.05), "Sword", GRIP),
    ((-0.27, 0.795, 0.02), (0.17, 0.03, 0.06), "Sword", BRASS),
    ((-0.27, 0.49, 0.02), (0.035, 0.58, 0.085), "Sword", STEEL),
]

def world_rest(name):
    x = y = z = 0.0
    while name is not None:
        _, parent, t = BONES[INDEX[name]]
        x += t[0]; y += t[1]; z += t[2]
        name = parent
    return (x, y, z)

def box(center, size, bone, cell, pos, nrm, uv, joints, weights, idx):
    cx, cy, cz = center
    hx, hy, hz = size[0] / 2, size[1] / 2, size[2] / 2
    u = (cell + 0.5) / len(PALETTE)
    # Each face: outward normal and two axes; corners counter-clockwise seen from outside (glTF's front faces).
    faces = [((1, 0, 0), (0, 0, -1), (0, 1, 0)), ((-1, 0, 0), (0, 0, 1), (0, 1, 0)),
             ((0, 1, 0), (1, 0, 0), (0, 0, -1)), ((0, -1, 0), (1, 0, 0), (0, 0, 1)),
             ((0, 0, 1), (1, 0, 0), (0, 1, 0)), ((0, 0, -1), (-1, 0, 0), (0, 1, 0))]
    for n, a, b in faces:
        base = len(pos)
        for sa, sb in ((-1, -1), (1, -1), (1, 1), (-1, 1)):
            p = [cx + (n[0] + sa * a[0] + sb * b[0]) * hx, cy + (n[1] + sa * a[1] + sb * b[1]) * hy, cz + (n[2] + sa * a[2] + sb * b[2]) * hz]
            pos.append(p); nrm.append(list(n)); uv.append([u, 0.5])
            joints.append([INDEX[bone], 0, 0, 0]); weights.append([1.0, 0.0, 0.0, 0.0])
        idx += [base, base + 1, base + 2, base, base + 2, base + 3]

def quat_x(deg):
    a = math.radians(deg) / 2
    return [math.sin(a), 0.0, 0.0, math.cos(a)]

def quat_z(deg):
    a = math.radians(deg) / 2
    return [0.0, 0.0, math.sin(a), math.cos(a)]

def quat_y(deg):
    a = math.radians(deg) / 2
    return [0.0, math.sin(a), 0.0, math.cos(a)]

def quat_mul(a, b):
    """a after b (glTF's [x, y, z, w])."""
    ax, ay, az, aw = a; bx, by, bz, bw = b
    return [aw * bx + ax * bw + ay * bz - az * by, aw * by - ax * bz + ay * bw + az * bx,
            aw * bz + ax * by - ay * bx + az * bw, aw * bw - ax * bx - ay * by - az * bz]

def ease(t):
    return t * t * (3 - 2 * t)

def png(w, h, rgba):
    raw = b"".join(b"\x00" + bytes(rgba[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))

class Buffer:
    def __init__(self):
        self.data = bytearray(); self.views = []; self.accessors = []
    def view(self, blob, target=None):
        while len(self.data) % 4: self.data.append(0)
        v = {"buffer": 0, "byteOffset": len(self.data), "byteLength": len(blob)}
        if target: v["target"] = target
        self.data += blob; self.views.append(v)
        return len(self.views) - 1
    def accessor(self, rows, fmt, ctype, kind, target=None, minmax=False):
        flat = [x for r in rows for x in (r if isinstance(r, (list, tuple)) else [r])]
        blob = struct.pack("<%d%s" % (len(flat), fmt), *flat)
        a = {"bufferView": self.view(blob, target), "componentType": ctype, "count": len(rows), "type": kind}
        if minmax:
            width = len(rows[0]) if isinstance(rows[0], (list, tuple)) else 1
            cols = [[(r if width == 1 else r[i]) for r in rows] for i in range(width)]
            a["min"] = [min(c) for c in cols]; a["max"] = [max(c) for c in cols]
        self.accessors.append(a)
        return len(self.accessors) - 1

def main():
    pos, nrm, uv, joints, weights, idx = [], [], [], [], [], []
    for c, s, bone, cell in PARTS:
        box(c, s, bone, cell, pos, nrm, uv, joints, weights, idx)
    buf = Buffer()
    a_pos = buf.accessor(pos, "f", 5126, "VEC3", 34962, minmax=True)
    a_nrm = buf.accessor(nrm, "f", 5126, "VEC3", 34962)
    a_uv = buf.accessor(uv, "f", 5126, "VEC2", 34962)
    a_j = buf.accessor(joints, "B", 5121, "VEC4", 34962)
    a_w = buf.accessor(weights, "f", 5126, "VEC4", 34962)
    a_idx = buf.accessor(idx, "H", 5123, "SCALAR", 34963)
    ibm = []
    for name, _, _ in BONES:
        x, y, z = world_rest(name)
        ibm.append([1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -x, -y, -z, 1])
    a_ibm = buf.accessor(ibm, "f", 5126, "MAT4")
    img = buf.view(png(len(PALETTE), 1, [c for rgb in PALETTE for c in (*rgb, 255)]))

    # Node 0 is the character, 1 the skinned body, then the bones in the table's order.
    nodes = [{"name": "Hero", "children": [1, 2]}, {"name": "Body", "mesh": 0, "skin": 0}]
    for i, (name, parent, t) in enumerate(BONES):
        nodes.append({"name": name, "translation": list(t)})
    for i, (name, parent, _) in enumerate(BONES):
        if parent is not None:
            nodes[2 + INDEX[parent]].setdefault("children", []).append(2 + i)

    animations = []
    def clip(name, seconds, samples, poses):
        times = [seconds * k / samples for k in range(samples + 1)]
        a_t = buf.accessor(times, "f", 5126, "SCALAR", minmax=True)
        samplers, channels = [], []
        for (bone, path), values in poses(times).items():
            kind = "VEC4" if path == "rotation" else "VEC3"
            a_v = buf.accessor(values, "f", 5126, kind)
            samplers.append({"input": a_t, "output": a_v, "interpolation": "LINEAR"})
            channels.append({"sampler": len(samplers) - 1, "target": {"node": 2 + INDEX[bone], "path": path}})
        animations.append({"name": name, "samplers": samplers, "channels": channels})

    def walk(times):
        out = {}
        ph = [2 * math.pi * t for t in times]
        out[("UpperLeg.L", "rotation")] = [quat_x(32 * math.sin(p)) for p in ph]
        out[("UpperLeg.R", "rotation")] = [quat_x(-32 * math.sin(p)) for p in ph]
        out[("LowerLeg.L", "rotation")] = [quat_x(45 * max(0.0, -math.sin(p))) for p in ph]
        out[("LowerLeg.R", "rotation")] = [quat_x(45 * max(0.0, math.sin(p))) for p in ph]
        out[("UpperArm.L", "rotation")] = [quat_x(-28 * math.sin(p)) for p in ph]
        out[("UpperArm.R", "rotation")] = [quat_x(28 * math.sin(p)) for p in ph]
        out[("LowerArm.L", "rotation")] = [quat_x(-20) for p in ph]
        out[("LowerArm.R", "rotation")] = [quat_x(-20) for p in ph]
        out[("Hips", "translation")] = [[0, 0.95 + 0.035 * abs(math.cos(p)), 0] for p in ph]
        return out

    def idle(times):
        out = {}
        ph = [2 * math.pi * t / 2.0 for t in times]
        out[("Spine", "rotation")] = [quat_x(3 * math.sin(p)) for p in ph]
        out[("Head", "rotation")] = [quat_x(-2 * math.sin(p)) for p in ph]
        out[("UpperArm.L", "rotation")] = [quat_z(6 + 3 * math.sin(p)) for p in ph]
        out[("UpperArm.R", "rotation")] = [quat_z(-6 - 3 * math.sin(p)) for p in ph]
        out[("Hips", "translation")] = [[0, 0.95 - 0.01 * (1 - math.cos(p)), 0] for p in ph]
        return out

    def attack(times):
        # 0 to 0.12 s the arm rises forward to the left, to 0.32 s it sweeps across to the right, then it comes back.
        out = {}
        arm, spine, fore = [], [], []
        for t in times:
            if t < 0.12:
                k = ease(t / 0.12); pitch, sweep = -95 * k, 75 * k
            elif t < 0.32:
                k = ease((t - 0.12) / 0.2); pitch, sweep = -95, 75 - 150 * k
            else:
                k = ease(min(1.0, (t - 0.32) / 0.18)); pitch, sweep = -95 * (1 - k), -75 * (1 - k)
            arm.append(quat_mul(quat_y(sweep), quat_x(pitch)))
            spine.append(quat_y(sweep * 0.35))
            fore.append(quat_x(-12 if pitch < -10 else -5))
        out[("UpperArm.R", "rotation")] = arm
        out[("Spine", "rotation")] = spine
        out[("LowerArm.R", "rotation")] = fore
        out[("UpperArm.L", "rotation")] = [quat_z(12) for _ in times]
        return out

    clip("Idle", 2.0, 16, idle)
    clip("Walk", 1.0, 16, walk)
    clip("Attack", 0.5, 20, attack)

    doc = {
        "asset": {"version": "2.0", "generator": "tessel demo make_hero.py"},
        "scene": 0, "scenes": [{"name": "Hero", "nodes": [0]}],
        "nodes": nodes,
        "meshes": [{"name": "Body", "primitives": [{"attributes": {"POSITION": a_pos, "NORMAL": a_nrm, "TEXCOORD_0": a_uv,
                     "JOINTS_0": a_j, "WEIGHTS_0": a_w}, "indices": a_idx, "material": 0}]}],
        "skins": [{"name": "Armature", "joints": [2 + i for i in range(len(BONES))], "inverseBindMatrices": a_ibm, "skeleton": 2}],
        "materials": [{"name": "Hero", "pbrMetallicRoughness": {"baseColorTexture": {"index": 0}, "metallicFactor": 0.0}}],
        "textures": [{"source": 0, "sampler": 0}],
        "samplers": [{"magFilter": 9728, "minFilter": 9728}],
        "images": [{"bufferView": img, "mimeType": "image/png"}],
        "animations": animations,
        "accessors": buf.accessors, "bufferViews": buf.views,
        "buffers": [{"byteLength": len(buf.data)}],
    }
    js = json.dumps(doc, separators=(",", ":")).encode()
    js += b" " * (-len(js) % 4)
    bin_ = bytes(buf.data) + b"\x00" * (-len(buf.data) % 4)
    out = struct.pack("<III", 0x46546C67, 2, 12 + 8 + len(js) + 8 + len(bin_))
    out += struct.pack("<II", len(js), 0x4E4F534A) + js + struct.pack("<II", len(bin_), 0x004E4942) + bin_
    with open(os.path.join(HERE, "hero.glb"), "wb") as f:
        f.write(out)

if __name__ == "__main__":
    main()
