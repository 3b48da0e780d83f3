"""The five networks' architectures: small convolutional nets that run in a few milliseconds on a CPU.

Every network takes one image as [1, H, W, 3] floats (rows top first, channels in the order the app writes)
and gives what the app's decoding reads: heat maps as [1, layers, h, w], or detector boxes [1, anchors, 4]
(top, left, bottom, right fractions) and per-class scores [1, anchors, classes].
"""
import torch
import torch.nn as nn
import torch.nn.functional as F
from torch.nn.utils.fusion import fuse_conv_bn_eval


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

    def __init__(self, widths, depth=2, dilate=True):
        """`depth`: blocks per stage, one number for all or one per stage; `dilate`: every second block of a stage
        looks twice as far."""
        super().__init__()
        self.stem = conv_bn(3, widths[0], 2)
        depths = depth if isinstance(depth, (list, tuple)) else [depth] * (len(widths) - 1)
        stages = []
        for i in range(1, len(widths)):
            blocks = [Separable(widths[i - 1], widths[i], 2)]
            blocks += [Separable(widths[i], widths[i], 1, dilation=2 if dilate and j % 2 else 1) for j in range(depths[i - 1] - 1)]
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


def cell_places(h, w):
    """Each cell's place in an h x w map, x then y, from -1 to 1: [2, h, w]."""
    gy, gx = torch.meshgrid(torch.linspace(-1.0, 1.0, h), torch.linspace(-1.0, 1.0, w), indexing="ij")
    return torch.stack([gx, gy])


class HeatMapNet(nn.Module):
    """Encoder-decoder giving `layers` maps at 1/2**out_level of the input, with per-layer activations."""

    def __init__(self, layers, widths, dec_width, out_level, activations, bgr_255=True, full_res=False, depth=2, read_shift=0.0, upsample=1, position_size=None, low_precision=False, aux_layers=0, dilate=True):
        super().__init__()
        self.encoder = Encoder(widths, depth, dilate)
        self.decoder = Decoder(widths, out_level, dec_width)
        self.full_res = full_res
        # Training only: all but the last convolution run in bfloat16 (that one, which writes the values read, stays
        # in float32). On CPUs with bfloat16 units a training step of a wide network takes a fraction of the time; the
        # weights stay float32 and the export runs in float32.
        self.low_precision = low_precision
        # With position_size (the head's height and width) the head also sees each cell's place in the crop as two
        # channels from -1 to 1. Maps of surface coordinates are close to affine in that place over a foot, with a
        # slope set by the foot's size and turn in the crop; from nearest-upsampled features alone the head has to
        # build that ramp itself.
        extra = 0
        if position_size is not None:
            h, w = position_size
            self.register_buffer("position", cell_places(h, w).unsqueeze(0))
            extra = 2
        else:
            self.position = None
        if full_res:
            self.refine = nn.Sequential(conv_bn(dec_width + 3, 8), nn.Conv2d(8, layers, 3, 1, 1))
        else:
            self.head = nn.Sequential(Separable(dec_width + extra, dec_width), nn.Conv2d(dec_width, layers, 1))
        self.activations = activations
        self.bgr_255 = bgr_255
        # Masks are read by a fixed "above 0.1" rule; shifting the exported sigmoid's logit by ln 9 puts that rule at
        # even odds of the trained mask, so the reading's area matches the trained one instead of a blurred halo.
        self.read_shift = read_shift
        # Smooth maps (broad peaks) can be predicted coarser and enlarged bilinearly: the peak's place between
        # cells survives the interpolation, and the finest decoder level, which costs most, is skipped.
        self.upsample = upsample
        # A second head on the same decoder features. This class's export (forward) leaves it out; SheetNet places
        # its corners with it.
        self.aux = nn.Sequential(Separable(dec_width, dec_width), nn.Conv2d(dec_width, aux_layers, 1)) if aux_layers else None

    def logits(self, x):
        return self._head(*self._decode(x))

    def with_aux(self, x):
        """Training only: the exported maps and the auxiliary head's raw maps, from one pass."""
        x, y = self._decode(x)
        return self._activate(self._head(x, y)), self._enlarge(self.aux(_float32(y)))

    def _decode(self, x):
        """The input as the first layer sees it, and the decoder's features."""
        x = x.permute(0, 3, 1, 2)
        x = x * (1.0 / 127.5) - 1.0 if self.bgr_255 else x
        with self._precision():
            return x, self.decoder(self.encoder(x))

    def _head(self, x, y):
        if self.full_res:
            y = F.interpolate(_float32(y), scale_factor=2.0, mode="nearest")
            return self.refine(torch.cat([y, x], 1))
        with self._precision():
            if self.position is not None:
                y = torch.cat([y, self.position.expand(y.shape[0], -1, -1, -1)], 1)
            y = self.head[0](y)
        return self._enlarge(self.head[1](_float32(y)))

    def _enlarge(self, y):
        if self.upsample > 1:
            y = F.interpolate(y, scale_factor=float(self.upsample), mode="bilinear", align_corners=False)
        return y

    def _precision(self):
        return torch.autocast("cpu", dtype=torch.bfloat16, enabled=self.low_precision and self.training)

    def fold_position(self):
        """For export, in eval mode: the position channels are constant, so what the head's depthwise step makes of
        them is too, and the pointwise step's share of it is one constant map added before its batch norm. Folding
        them into that map gives the same outputs with the head's channel count back at the decoder's width (ONNX
        Runtime ran the 66-channel head's model about a millisecond slower than the 64-channel one)."""
        if self.position is None or self.full_res:
            return
        block, conv = self.head[0], self.head[1]
        n = block.dw[0].in_channels - 2
        with torch.no_grad():
            full = torch.cat([torch.zeros(1, n, *self.position.shape[2:]), self.position], 1)
            constant = block.dw(full)[:, n:]
            added = F.conv2d(constant, block.pw[0].weight[:, n:])
            dw = nn.Conv2d(n, n, 3, 1, block.dw[0].padding, dilation=block.dw[0].dilation, groups=n, bias=False)
            dw.weight.copy_(block.dw[0].weight[:n])
            bn = nn.BatchNorm2d(n)
            for name in ("weight", "bias", "running_mean", "running_var"):
                getattr(bn, name).copy_(getattr(block.dw[1], name)[:n])
            bn.eps = block.dw[1].eps
            # The pointwise step's batch norm is folded in as well: with the map added between them, the runtime
            # would not fuse it with the convolution.
            norm = block.pw[1]
            scale = norm.weight / torch.sqrt(norm.running_var + norm.eps)
            pw = nn.Conv2d(n, block.pw[0].out_channels, 1, bias=False)
            pw.weight.copy_(block.pw[0].weight[:, :n] * scale[:, None, None, None])
            added = added * scale[None, :, None, None] + (norm.bias - scale * norm.running_mean)[None, :, None, None]
        self.head = nn.Sequential(_FoldedSeparable(nn.Sequential(dw, bn, nn.ReLU(inplace=True)), pw, added), conv).eval()
        self.position = None

    def forward(self, x):
        return self._activate(self.logits(x))

    def _activate(self, y):
        outs = []
        for i, a in enumerate(self.activations):
            c = y[:, i:i + 1]
            if a == "mask":
                outs.append(torch.sigmoid(c - self.read_shift))
            else:
                outs.append(torch.sigmoid(c) if a == "sigmoid" else c)
        return torch.cat(outs, 1)


def fold_batch_norms(model):
    """For export, in eval mode: every batch norm that follows a convolution in a Sequential folded into it."""
    for module in list(model.modules()):
        if not isinstance(module, nn.Sequential):
            continue
        for i in range(len(module) - 1):
            conv, norm = module[i], module[i + 1]
            if isinstance(conv, nn.Conv2d) and isinstance(norm, nn.BatchNorm2d):
                module[i] = fuse_conv_bn_eval(conv, norm)
                module[i + 1] = nn.Identity()


# Weights with fewer values (biases, the bins' centres) stay float32 in a half-precision file: they save nothing.
HALF_MIN_VALUES = 1024


def round_to_half(model):
    """Every float weight and buffer of at least HALF_MIN_VALUES values rounded to the nearest half-precision value,
    for a file that stores them so (train.store_half)."""
    with torch.no_grad():
        for t in list(model.parameters()) + list(model.buffers()):
            if t.dtype == torch.float32 and t.numel() >= HALF_MIN_VALUES:
                t.copy_(t.half().float())


def _float32(t):
    # A test in Python, not a cast: the export, always computing in float32, then has no Cast node to run.
    return t if t.dtype == torch.float32 else t.float()


class _FoldedSeparable(nn.Module):
    """A Separable block whose pointwise step, its batch norm folded in, gets a constant map added (see fold_position)."""

    def __init__(self, dw, pw, added):
        super().__init__()
        self.dw, self.pw = dw, pw
        self.register_buffer("added", added)

    def forward(self, x):
        return F.relu(self.pw(self.dw(x)) + self.added)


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
# The foot's coordinates as distributions over this many fixed values from -0.15 to 1.15 (a little past the standard
# foot, which the cells just outside a mask and a foot's height past 150 mm reach).
FOOT_BINS = 32
FOOT_RANGE = (-0.15, 1.15)


class BinnedFootNet(HeatMapNet):
    """Foot pose maps whose three coordinates are each read as the expectation of a distribution over FOOT_BINS fixed
    values, one softmax per coordinate and cell; the segmentation and the two leg layers come straight from the head.
    Regressed directly, the coordinates were off by about one output cell in patches of a few cells where the network
    was unsure which part of the foot it saw; trained as distributions (train.py, two_hot_loss) the same network solved
    more feet on every held-out set. The exported maps are those of HeatMapNet, the coordinates already read."""

    def __init__(self, bins, value_range, *args, **kwargs):
        super().__init__(3 + 3 * bins, *args, **kwargs)
        self.bins = bins
        self.register_buffer("centers", torch.linspace(value_range[0], value_range[1], bins))

    def logits_and_bins(self, x):
        """Training: the six maps as HeatMapNet.logits gives them, and the coordinates' log-probabilities over the
        fixed values [B, 3, bins, H, W]. The same values as `logits`, computed the way autograd takes fastest: the
        head's output is split once (the gradient of each slice of it was a zero-filled copy of the whole output,
        about a sixth of a training step), and one log-softmax serves both the expectation and the loss."""
        seg, legs, z = torch.split(self._head(*self._decode(x)), [1, 2, 3 * self.bins], 1)
        b, _, h, w = z.shape
        # The softmax over the last dimension, where each cell's values lie side by side: over the bins' dimension of
        # [B, 3, bins, H, W] its backward pass alone took a twentieth of a training step.
        log_p = torch.log_softmax(z.permute(0, 2, 3, 1).reshape(b, h, w, 3, self.bins), -1)
        coords = (log_p.exp() * self.centers).sum(-1).permute(0, 3, 1, 2)
        return torch.cat([seg, coords, legs], 1), log_p.permute(0, 3, 4, 1, 2)

    def logits(self, x):
        """The exported maps."""
        r = self._head(*self._decode(x))
        coords = []
        for c in range(3):
            # The softmax spelt out over 4-D maps: ONNX Runtime ran torch's 5-D softmax export a millisecond slower.
            z = r[:, 3 + c * self.bins:3 + (c + 1) * self.bins]
            e = torch.exp(z - z.max(1, keepdim=True)[0])
            coords.append((e * self.centers.view(1, -1, 1, 1)).sum(1, keepdim=True) / e.sum(1, keepdim=True))
        return torch.cat([r[:, 0:1]] + coords + [r[:, 1:3]], 1)


class Ensemble(nn.Module):
    """The mean of several networks' outputs, trained apart from different seeds: their errors differ where the
    picture leaves a point in doubt (a corner under the foot), so the mean lands nearer on the whole. Only a network
    with a single output can be averaged so: not the detector, whose boxes and scores are a pair. Sheet networks are
    averaged before their corner peaks are redrawn (SheetNet.combine)."""

    def __init__(self, members):
        super().__init__()
        self.members = nn.ModuleList(members)

    def forward(self, x):
        if all(isinstance(m, SheetNet) and m.geometric for m in self.members):
            return self.members[0].combine([m.parts(x) for m in self.members])
        return torch.stack([m(x) for m in self.members]).mean(0)


def build(net):
    if net == "sheet":
        # Half as wide again as it first was (16-32-64-96-160, decoder 32): the points are placed closer. The corners
        # come from its edge maps where the fitted lines meet (SheetNet).
        return SheetNet([24, 48, 96, 144, 224], 48, 1, ["sigmoid"] * 8, depth=3, upsample=2)
    if net == "corner":
        # Wide deep stages (against 12-16-32-48 at first): the refiner must tell a sheet's corner from the place where
        # an edge meets the foot or leg, which looks as much like a corner within the window. The full-size layers,
        # which cost most, still give 8 channels; in bfloat16 this width trains 28 epochs in the 40 minutes.
        return HeatMapNet(2, [32, 64, 128, 256], 32, 0, ["sigmoid"] * 2, full_res=True, depth=3, low_precision=True)
    if net == "footpose":
        # The encoder twice as wide as it first was (32-64-128-192): each widening placed the foot's surface closer. In
        # float32 this width got a third of the epochs into the hour; in bfloat16 it gets as many as 48-96-224-384 did.
        # The two deepest stages are deep (twelve blocks at 12 x 12, six at 6 x 6, against three): where the network
        # misjudges which part of the foot it sees, the error is one of the whole crop, and blocks there cost little
        # time while they place more feet within. The time comes from the decoder, 96 wide rather than 128 at 48 x 48,
        # where most of the run goes and widening had bought nothing. The weights push the file past 5 MB in float32,
        # so it is stored in half precision (HALF_PRECISION_FILES in train.py). No block is dilated: in bfloat16 a dilated
        # depthwise convolution's backward pass is several times slower, and without them the hour holds 17 % more
        # steps, which placed as many held-out feet as the dilations had.
        return BinnedFootNet(FOOT_BINS, FOOT_RANGE, [64, 128, 256, 384], 96, 0, ["mask", "linear", "linear", "linear", "mask", "linear"], depth=[3, 12, 6], read_shift=MASK_SHIFT, position_size=(48, 48), low_precision=True, dilate=False)
    if net == "detector":
        return Detector()
    if net == "legpose":
        return LegNet()
    raise ValueError(net)


INPUT = {"sheet": (288, 160), "corner": (96, 96), "footpose": (96, 96), "detector": (320, 192), "legpose": (320, 192)}


# The sheet's four edges as pairs of corner ids (0 and 1 end one short edge, 2 and 3 the other), and for each corner
# the two edges through it, as indices into SHEET_EDGES.
SHEET_EDGES = ((0, 1), (2, 3), (0, 2), (1, 3))
CORNER_EDGES = ((0, 2), (0, 3), (1, 2), (1, 3))
# Edge distances are learnt in units of this many map cells, and the lines fitted on cell places centred on the map
# and divided by LINE_UNIT, so that the sums of the fit stay well within single precision.
LINE_UNIT = 10.0
MAP_W, MAP_H = 80, 144
# The range of the edge maps' log spread: a sure cell weighs at most e^20 times an unsure one in the fit.
LOG_SPREAD = (-6.0, 4.0)
# The width, in cells, of the sheet's trained peaks (train.py, SHEET_SIGMA).
SHEET_PEAK = 6.0
# The width of a corner's peak redrawn at the fitted place. The app blurs the maps with a zero border, so a broad peak
# at the map's edge reads cells inside it: drawn 6 cells wide, a corner on the last column is read 3.4 cells (46 px of
# the frame) in, 0.8 cells drawn 1.5 wide; away from the edges both are read to within 0.06 cells.
REDRAWN_PEAK = 1.5


def map_grid():
    """Every cell's place on the sheet maps, (u, v) centred and in LINE_UNIT units: [1, 1, 144, 80] each."""
    v, u = torch.meshgrid(torch.arange(MAP_H, dtype=torch.float32), torch.arange(MAP_W, dtype=torch.float32), indexing="ij")
    return ((u - MAP_W / 2) / LINE_UNIT).view(1, 1, MAP_H, MAP_W), ((v - MAP_H / 2) / LINE_UNIT).view(1, 1, MAP_H, MAP_W)


def fit_lines(distance, log_spread, u, v):
    """Per edge, the line whose signed distance best matches the predicted distances, each cell weighed by its
    predicted certainty (1 / spread^2): distance, log_spread [B, 4, H, W] -> (a, b, e) [B, 4] each, the line
    a u + b v + e = 0. A signed distance to a line is affine in the cell's place, so the fit is a plane through the
    cells near the seen parts of the edge, where the network is sure, and it runs on under a foot that hides a corner."""
    w = torch.exp(-2.0 * log_spread.clamp(*LOG_SPREAD))
    # Normalised per edge: Cramer's ratios do not change, and the products of sums stay far from overflow.
    w = w / (w.sum((2, 3), keepdim=True) + 1e-12)
    s = lambda t: (w * t).sum((2, 3))
    s1, su, sv, suu, suv, svv = w.sum((2, 3)), s(u), s(v), s(u * u), s(u * v), s(v * v)
    sd, sud, svd = s(distance), s(u * distance), s(v * distance)
    # A little ridge keeps a map with no sure cell (no sheet) solvable.
    ridge = 1e-4 * s1 + 1e-6
    suu, svv, s1 = suu + ridge, svv + ridge, s1 + ridge
    # Cramer's rule on [[suu, suv, su], [suv, svv, sv], [su, sv, s1]] (a, b, e) = (sud, svd, sd), spelt out for ONNX.
    det = suu * (svv * s1 - sv * sv) - suv * (suv * s1 - sv * su) + su * (suv * sv - svv * su)
    da = sud * (svv * s1 - sv * sv) - suv * (svd * s1 - sv * sd) + su * (svd * sv - svv * sd)
    db = suu * (svd * s1 - sv * sd) - sud * (suv * s1 - sv * su) + su * (suv * sd - svd * su)
    de = suu * (svv * sd - svd * sv) - suv * (suv * sd - svd * su) + sud * (suv * sv - svv * su)
    return da / det, db / det, de / det


def line_corners(a, b, e):
    """The four corners where the fitted edges meet, in map cells: [B, 4, 2] (x, y)."""
    corners = []
    for i, j in CORNER_EDGES:
        det = a[:, i] * b[:, j] - a[:, j] * b[:, i]
        det = torch.where(det >= 0, det + 1e-6, det - 1e-6)
        u = ((b[:, i] * e[:, j] - b[:, j] * e[:, i]) / det).clamp(-50.0, 50.0)
        v = ((a[:, j] * e[:, i] - a[:, i] * e[:, j]) / det).clamp(-50.0, 50.0)
        corners.append(torch.stack([u * LINE_UNIT + MAP_W / 2, v * LINE_UNIT + MAP_H / 2], -1))
    return torch.stack(corners, 1)


class SheetNet(HeatMapNet):
    """The sheet's eight heat maps, with each corner's map redrawn where the sheet's two edges through it meet.

    A corner under the foot or leg cannot be seen, but the edges that run into it mostly can. Beside its maps the
    network gives, per cell and edge, the signed distance to the edge's line and how sure it is of it; a line fitted
    over the sure cells and crossed with its neighbour places the corner from the seen lengths of both edges. The
    exported corner map is a peak of the network's own height at that place, unless the place lies further than
    GEOMETRY_REACH cells from the map's own peak (a fit gone wrong, or a corner whose edges are out of view)."""

    GEOMETRY_REACH = 12.0

    def __init__(self, *args, **kwargs):
        super().__init__(8, *args, aux_layers=8, **kwargs)
        u, v = map_grid()
        self.register_buffer("grid_u", u)
        self.register_buffer("grid_v", v)
        kernel = torch.exp(-((torch.arange(11, dtype=torch.float32) - 5.0) ** 2) / 18.0)
        self.register_buffer("blur_kernel", kernel / kernel.sum(), persistent=False)
        # Off, the network gives its own maps alone: what the lines add is measured against them.
        self.geometric = True

    def lines(self, aux):
        """The raw auxiliary maps -> fitted corners [B, 4, 2] and the distance and log-spread maps they came from."""
        distance, log_spread = aux[:, :4], aux[:, 4:]
        return line_corners(*fit_lines(distance, log_spread, self.grid_u, self.grid_v)), distance, log_spread

    def forward(self, x):
        if not self.geometric:
            return super().forward(x)
        return self.combine([self.parts(x)])

    def parts(self, x):
        """What the exported maps are made of: the network's own eight maps and its fitted corners [B, 4, 2]."""
        features, y = self._decode(x)
        return self._activate(self._head(features, y)), self.lines(self._enlarge(self.aux(_float32(y))))[0]

    def combine(self, parts):
        """The exported maps from one or more networks' parts: their mean maps, with each corner's map redrawn as one
        narrow peak at their mean fitted place where that lies within GEOMETRY_REACH of the mean map's own peak. One
        peak at the mean place, not the mean of narrow peaks, which would read lower wherever the networks differ by a
        cell or two."""
        maps = torch.stack([p[0] for p in parts]).mean(0)
        corners = torch.stack([p[1] for p in parts]).mean(0)
        peak = self._blur(maps[:, :4]).flatten(2)
        score = peak.amax(2)
        place = peak.argmax(2).float()
        row = torch.floor(place / MAP_W)
        column = place - row * MAP_W
        cx, cy = corners[..., 0], corners[..., 1]
        near = ((cx - column) ** 2 + (cy - row) ** 2 < self.GEOMETRY_REACH ** 2).float()[..., None, None]
        xs = self.grid_u * LINE_UNIT + MAP_W / 2
        ys = self.grid_v * LINE_UNIT + MAP_H / 2
        drawn = torch.exp(-((xs - cx[..., None, None]) ** 2 + (ys - cy[..., None, None]) ** 2) / (2 * REDRAWN_PEAK * REDRAWN_PEAK))
        # Scaled so that the app's blur reads the very score it would have read from the networks' own maps: which
        # corners count as seen, and so whether a sheet is found at all, stays the networks' call.
        drawn = drawn * (score / self._blur(drawn).flatten(2).amax(2).clamp(min=1e-6))[..., None, None]
        return torch.cat([near * drawn + (1.0 - near) * maps[:, :4], maps[:, 4:]], 1)

    def _blur(self, maps):
        """The app's 11 x 11 Gaussian blur (sigma 3, zero border) of each map, as separable convolutions."""
        b, k, h, w = maps.shape
        m = maps.reshape(b * k, 1, h, w)
        m = F.conv2d(m, self.blur_kernel.view(1, 1, 1, 11), padding=(0, 5))
        return F.conv2d(m, self.blur_kernel.view(1, 1, 11, 1), padding=(5, 0)).reshape(b, k, h, w)
