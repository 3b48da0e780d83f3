"""The five networks' architectures: small convolutional nets that run in a few milliseconds on a CPU.

Every network takes one image as [1, H, W, 3] floats (rows top first, channels in the order the app writes)
and gives what the app's decoding reads: heat maps as [1, layers, h, w], or detector boxes [1, anchors, 4]
(top, left, bottom, right fractions) and per-class scores [1, anchors, classes].
"""
import torch
import torch.nn as nn
import torch.nn.functional as F


def conv_bn(cin, cout, stride=1, k=3):
    return nn.Sequential(nn.Conv2d(cin, cout, k, stride, k // 2, bias=False), nn.BatchNorm2d(cout), nn.ReLU(inplace=True))


class Separable(nn.Module):
    """Depthwise 3x3 then pointwise 1x1, with a residual path when the shape allows."""

    def __init__(self, cin, cout, stride=1, dilation=1):
        super().__init__()
        self.dw = nn.Sequential(nn.Conv2d(cin, cin, 3, stride, dilation, dilation=dilation, groups=cin, bias=False), nn.BatchNorm2d(cin), nn.ReLU(inplace=True))
        self.pw = nn.Sequential(nn.Conv2d(cin, cout, 1, bias=False), nn.BatchNorm2d(cout))
        self.residual = stride == 1 and cin == cout

    def forward(self, x):
        y = self.pw(self.dw(x))
        return F.relu(y + x) if self.residual else F.relu(y)


class Encoder(nn.Module):
    """A stride-2 stem and stages that each halve the size; returns every stage's features for skips."""

    def __init__(self, widths, depth=2):
        super().__init__()
        self.stem = conv_bn(3, widths[0], 2)
        stages = []
        for i in range(1, len(widths)):
            blocks = [Separable(widths[i - 1], widths[i], 2)]
            blocks += [Separable(widths[i], widths[i], 1, dilation=1 + (j % 2)) for j in range(depth - 1)]
            stages.append(nn.Sequential(*blocks))
        self.stages = nn.ModuleList(stages)

    def forward(self, x):
        feats = [self.stem(x)]
        for s in self.stages:
            feats.append(s(feats[-1]))
        return feats


class Decoder(nn.Module):
    """Nearest upsampling with skip connections from the encoder, down to a chosen level."""

    def __init__(self, widths, out_level, width):
        super().__init__()
        self.out_level = out_level
        n = len(widths)
        self.lateral = nn.ModuleList([nn.Conv2d(widths[i], width, 1) for i in range(out_level, n)])
        self.smooth = nn.ModuleList([Separable(width, width) for _ in range(out_level, n - 1)])

    def forward(self, feats):
        n = len(feats)
        y = self.lateral[-1](feats[-1])
        for i in range(n - 2, self.out_level - 1, -1):
            y = F.interpolate(y, scale_factor=2.0, mode="nearest") + self.lateral[i - self.out_level](feats[i])
            y = self.smooth[i - self.out_level](y)
        return y


class HeatMapNet(nn.Module):
    """Encoder-decoder giving `layers` maps at 1/2**out_level of the input, with per-layer activations."""

    def __init__(self, layers, widths, dec_width, out_level, activations, bgr_255=True, full_res=False, depth=2, read_shift=0.0, upsample=1):
        super().__init__()
        self.encoder = Encoder(widths, depth)
        self.decoder = Decoder(widths, out_level, dec_width)
        self.full_res = full_res
        if full_res:
            self.refine = nn.Sequential(conv_bn(dec_width + 3, 8), nn.Conv2d(8, layers, 3, 1, 1))
        else:
            self.head = nn.Sequential(Separable(dec_width, dec_width), nn.Conv2d(dec_width, layers, 1))
        self.activations = activations
        self.bgr_255 = bgr_255
        # Masks are read by a fixed "above 0.1" rule; shifting the exported sigmoid's logit by ln 9 puts that rule at
        # even odds of the trained mask, so the reading's area matches the trained one instead of a blurred halo.
        self.read_shift = read_shift
        # Smooth maps (broad peaks) can be predicted coarser and enlarged bilinearly: the peak's place between
        # cells survives the interpolation, and the finest decoder level, which costs most, is skipped.
        self.upsample = upsample

    def logits(self, x):
        x = x.permute(0, 3, 1, 2)
        x = x * (1.0 / 127.5) - 1.0 if self.bgr_255 else x
        y = self.decoder(self.encoder(x))
        if self.full_res:
            y = F.interpolate(y, scale_factor=2.0, mode="nearest")
            return self.refine(torch.cat([y, x], 1))
        y = self.head(y)
        if self.upsample > 1:
            y = F.interpolate(y, scale_factor=float(self.upsample), mode="bilinear", align_corners=False)
        return y

    def forward(self, x):
        y = self.logits(x)
        outs = []
        for i, a in enumerate(self.activations):
            c = y[:, i:i + 1]
            if a == "mask":
                outs.append(torch.sigmoid(c - self.read_shift))
            else:
                outs.append(torch.sigmoid(c) if a == "sigmoid" else c)
        return torch.cat(outs, 1)


class Detector(nn.Module):
    """Single-shot, anchor-free: one prediction per cell of a stride-16 grid (20 x 12 for 320 x 192).

    Each cell predicts whether a foot is centred there (objectness), which side that foot is, and its box; the
    exported per-class scores are objectness times the side's probability, so finding a foot and telling left
    from right are learnt apart and a doubtful side does not hide the foot.
    """

    def __init__(self, widths=(32, 64, 96, 160, 256), classes=2, in_h=320, in_w=192, depth=3, head=128):
        super().__init__()
        self.encoder = Encoder(list(widths), depth)
        self.decoder = Decoder(list(widths), 3, head)
        self.head = nn.Sequential(Separable(head, head), Separable(head, head, dilation=2), Separable(head, head, dilation=4), nn.Conv2d(head, 2 + 4, 1))
        self.classes = classes
        self.gh, self.gw = in_h // 16, in_w // 16
        gy, gx = torch.meshgrid(torch.arange(self.gh, dtype=torch.float32), torch.arange(self.gw, dtype=torch.float32), indexing="ij")
        self.register_buffer("gy", gy.reshape(1, -1))
        self.register_buffer("gx", gx.reshape(1, -1))

    def raw(self, x):
        x = x.permute(0, 3, 1, 2)
        y = self.head(self.decoder(self.encoder(x)))
        return y.flatten(2).permute(0, 2, 1)  # [B, cells, classes + 4]

    def decode(self, raw):
        """Boxes and the raw (objectness, side) logits; side > 0 means a right foot."""
        score_logits = raw[..., :2]
        t = raw[..., 2:]
        cy = (self.gy + torch.sigmoid(t[..., 0]) * 2.0 - 0.5) / self.gh
        cx = (self.gx + torch.sigmoid(t[..., 1]) * 2.0 - 0.5) / self.gw
        h = torch.sigmoid(t[..., 2])
        w = torch.sigmoid(t[..., 3])
        boxes = torch.stack([cy - h * 0.5, cx - w * 0.5, cy + h * 0.5, cx + w * 0.5], -1)
        return boxes, score_logits

    def forward(self, x):
        boxes, logits = self.decode(self.raw(x))
        obj = torch.sigmoid(logits[..., 0:1])
        right = torch.sigmoid(logits[..., 1:2])
        return boxes, torch.cat([obj * (1 - right), obj * right], -1)


class LegNet(nn.Module):
    """Twenty maps (five parts x mask, length, width, height) behind twenty unread leading layers."""

    def __init__(self):
        super().__init__()
        # Plain sigmoid masks: the leg reading needs six cells over 0.1 in every part, and the shifted masks lost
        # small, thin parts (a far thigh) often enough to leave one in five frames unsolved.
        self.body = HeatMapNet(20, [16, 32, 64, 96, 160], 32, 0, ["sigmoid", "linear", "linear", "linear"] * 5, depth=3)

    def logits(self, x):
        return self.body.logits(x)

    def forward(self, x):
        y = self.body(x)
        return torch.cat([torch.zeros_like(y), y], 1)


MASK_SHIFT = 2.1972246  # ln 9: sigmoid(z - ln 9) = 0.1 where sigmoid(z) = 0.5


def build(net):
    if net == "sheet":
        return HeatMapNet(8, [16, 32, 64, 96, 160], 32, 1, ["sigmoid"] * 8, depth=3, upsample=2)
    if net == "corner":
        return HeatMapNet(2, [12, 16, 32, 48], 12, 0, ["sigmoid"] * 2, full_res=True)
    if net == "footpose":
        return HeatMapNet(6, [32, 64, 128, 192], 64, 0, ["mask", "linear", "linear", "linear", "mask", "linear"], depth=3, read_shift=MASK_SHIFT)
    if net == "detector":
        return Detector()
    if net == "legpose":
        return LegNet()
    raise ValueError(net)


INPUT = {"sheet": (288, 160), "corner": (96, 96), "footpose": (96, 96), "detector": (320, 192), "legpose": (320, 192)}
